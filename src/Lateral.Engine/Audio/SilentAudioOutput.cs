namespace Lateral.Engine;

/// <summary>
/// No sound device: voices play silently for the clip's length of real time, so source pools and
/// "is it still playing" checks behave as they would with sound.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (double End, bool Loop)> _voices = new();
    private int _next;

    public Func<double> Clock { get; set; } = () => World.Current?.Clock.unscaledTime ?? 0;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = ++_next;
        _voices[id] = (Clock() + clip.Length, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || Clock() < v.End) return true;
        _voices.Remove(voice);
        return false;
    }

    public void SetVolume(int voice, float volume) { }
}
