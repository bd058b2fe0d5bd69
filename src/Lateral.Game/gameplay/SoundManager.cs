using Lateral.Engine;

namespace Lateral.Game;

/// <summary>A small effect player for layout buttons: a pool of sources, each effect on the first idle one.</summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The running world's first SoundManager while it lives; a later one takes over once it is gone.</summary>
    public static SoundManager? instance => InstanceRegistry.Find<SoundManager>();
    public AudioSource[] audios = Array.Empty<AudioSource>();
    public AudioClip? audioButton, audioOutLevel, audioFail;

    public override void Awake()
    {
        World!.Instances.RegisterIfFree(this);
    }

    /// <summary>Plays on the first source that is not playing; with every source busy the effect is dropped.</summary>
    public void PlayAudio(AudioClip? clip)
    {
        foreach (var source in audios)
        {
            if (source.IsPlaying) continue;
            source.Clip = clip;
            source.Play();
            return;
        }
    }

    public void PlayaudioButton() => PlayAudio(audioButton);
    public void PlayaudioOutLevel() => PlayAudio(audioOutLevel);
    public void PlayaudioFail() => PlayAudio(audioFail);
}
