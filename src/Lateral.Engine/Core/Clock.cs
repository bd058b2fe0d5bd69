namespace Lateral.Engine;

/// <summary>The host-owned clock of one world. Headless hosts advance it by a fixed step.</summary>
public sealed class Clock
{
    internal static readonly Clock Idle = new();

    /// <summary>Longest scaled step of one frame, so a stall does not fling objects across the screen.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    public double time;
    public float deltaTime;
    public double unscaledTime;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    public int frameCount;
    public int targetFrameRate = 50;

    /// <param name="gameTimeStopped">While the game is paused, real time runs on and game time does not.</param>
    internal void Advance(float realSeconds, bool gameTimeStopped = false)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        unscaledDeltaTime = realSeconds;
        unscaledTime += realSeconds;
        deltaTime = gameTimeStopped ? 0f : Math.Min(realSeconds, MaxDeltaTime) * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
