/*
 * Runs iterator routines that pause by yielding. Start runs a routine at once up to its first
 * pause and keeps it if it has not ended; Tick then resumes those whose time has come. Both go
 * through Step, which records on the sequence the clock and time for its next resume. Stopping
 * only marks a sequence, and Tick drops the marked ones after its pass, so a routine may stop
 * others while the list is being walked.
 */
using System.Collections;

namespace Lateral.Engine;

/// <summary>Steps the world's timed sequences once per frame, after the updates.</summary>
public sealed class SequenceRunner
{
    /// <summary>Frame steps are floats, so a wait of whole frames may land a hair short; it still counts as due.</summary>
    private const double TimeEpsilon = 1e-5;

    private readonly World _world;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var seq = new Sequence { owner = owner, IsRunning = true, startedFrame = _world.Clock.frameCount };
        seq.stack.Push(routine);
        // The routine's first part runs before the caller gets the Sequence back. One that never
        // pauses is finished here and is not added to the list.
        Step(seq);
        if (seq.IsRunning) _running.Add(seq);
        return seq;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
            if (s.owner == owner) s.Stop();
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var s in _running)
            if (s.owner != null && s.owner.gameObject == obj) s.Stop();
    }

    internal void Tick()
    {
        var clock = _world.Clock;
        // Sequences started during this pass wait for the next frame, as after any other yield.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (!seq.IsRunning) continue;
            // An inactive owner object ends the sequence rather than pausing it, so switching the
            // object on again does not resume it.
            if (seq.owner == null || !seq.owner.gameObject!.ActiveInHierarchy || seq.owner.gameObject.IsDestroyed || seq.owner.removed)
            {
                seq.Stop();
                continue;
            }
            // Start has already run a step in this frame. Without this check, a routine started in
            // frame 10 that yields null would be due at once and step twice in frame 10 instead of
            // going on in frame 11.
            if (seq.startedFrame == clock.frameCount) continue;
            double now = seq.realTime ? clock.unscaledTime : clock.time;
            if (now + TimeEpsilon < seq.resumeAt) continue;
            Step(seq);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private void Step(Sequence seq)
    {
        var clock = _world.Clock;
        // The loop goes on until a routine pauses or the stack is empty. When a nested routine
        // ends, its parent continues within the same call, so no frame is lost.
        while (seq.IsRunning && seq.stack.Count > 0)
        {
            var top = seq.stack.Peek();
            if (!top.MoveNext())
            {
                seq.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    seq.realTime = false;
                    seq.resumeAt = clock.time;
                    return;
                case Wait w:
                    seq.realTime = w.RealTime;
                    seq.resumeAt = (w.RealTime ? clock.unscaledTime : clock.time) + w.Duration;
                    return;
                // A yielded iterator runs to its end before the one that yielded it goes on. Wait
                // is matched first, and other values fall through to a plain one-frame pause.
                case IEnumerator nested:
                    seq.stack.Push(nested);
                    continue;
                default:
                    seq.realTime = false;
                    seq.resumeAt = clock.time;
                    return;
            }
        }
        seq.IsRunning = false;
    }
}
