namespace Lateral.Engine;

/// <summary>The running world's clocks. Scaled time pauses with <see cref="TimeScale"/> 0; real time never does.</summary>
public static class Time
{
    private static Clock C => World.Current?.Clock ?? Clock.Idle;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Elapsed => (float)C.time;
    public static float DeltaTime => C.deltaTime;
    public static float UnscaledTime => (float)C.unscaledTime;
    public static float UnscaledDeltaTime => C.unscaledDeltaTime;
    public static int FrameCount => C.frameCount;

    public static float TimeScale
    {
        get => C.timeScale;
        set => C.timeScale = Math.Max(0f, value);
    }

    public static int TargetFrameRate
    {
        get => C.targetFrameRate;
        set => C.targetFrameRate = value;
    }
}
