namespace Lateral.Engine;

/// <summary>
/// What a timed sequence yields to pause. A wait holds only its length, so one instance can be
/// made once and yielded again and again.
/// </summary>
public sealed class Wait
{
    private Wait(float seconds, bool realTime)
    {
        Duration = seconds;
        RealTime = realTime;
    }

    public float Duration { get; }
    /// <summary>Counts real time, so it runs on while the time scale is 0.</summary>
    public bool RealTime { get; }

    public static Wait Seconds(float seconds) => new(seconds, false);
    public static Wait RealSeconds(float seconds) => new(seconds, true);
}
