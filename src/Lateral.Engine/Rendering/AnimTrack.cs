namespace Lateral.Engine;

/// <summary>Keyframes of one property of one object, named by its path under the animated object ("" is itself).</summary>
public sealed class AnimTrack
{
    public string Path = "";
    public AnimProperty Property;
    public List<AnimKey> Keys = new();
    internal Transform? resolved;
    internal bool resolvedOnce;
}
