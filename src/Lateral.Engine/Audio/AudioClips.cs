namespace Lateral.Engine;

/// <summary>The game's built-in sounds by name, each synthesised on first use and then shared.</summary>
public static class AudioClips
{
    public const string Win = "win";
    public const string Success = "success";
    public const string Click = "click";
    public const string Music = "music";
    public const string Miss = "miss";

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal)
    {
        [Win] = new(ClipSynth.WinFanfare, LazyThreadSafetyMode.ExecutionAndPublication),
        [Success] = new(ClipSynth.SuccessChime, LazyThreadSafetyMode.ExecutionAndPublication),
        [Click] = new(ClipSynth.ButtonClick, LazyThreadSafetyMode.ExecutionAndPublication),
        [Music] = new(ClipSynth.MusicLoop, LazyThreadSafetyMode.ExecutionAndPublication),
        [Miss] = new(ClipSynth.Miss, LazyThreadSafetyMode.ExecutionAndPublication),
    };

    /// <summary>
    /// Synthesises every clip on worker threads, each on its own, so the first screen that names one (the
    /// start-up screen plays the music) does not wait for it.
    /// </summary>
    public static Task WarmUp() => Task.WhenAll(Clips.Values.Select(clip => Task.Run(() => _ = clip.Value)));

    /// <summary>The clip called <paramref name="name"/>, or null when there is none.</summary>
    public static AudioClip? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Clips.TryGetValue(name, out var clip) ? clip.Value : null;
    }
}
