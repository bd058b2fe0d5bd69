using System.Collections;

namespace Lateral.Engine;

/// <summary>A running timed sequence. It ends when its iterator does, when stopped, or with its owner.</summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour? owner;
    internal double resumeAt;
    internal bool realTime;
    internal int startedFrame;

    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }
}
