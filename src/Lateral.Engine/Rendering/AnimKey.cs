namespace Lateral.Engine;

/// <summary>One keyframe: time in seconds and the property's values at that time.</summary>
public sealed class AnimKey
{
    public float T;
    public float[] V = Array.Empty<float>();
}
