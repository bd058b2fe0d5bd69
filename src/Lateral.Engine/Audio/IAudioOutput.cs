namespace Lateral.Engine;

/// <summary>Where audio sources play: a sound device, or nothing at all.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the clip and returns a voice id (0 when nothing will play).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
}
