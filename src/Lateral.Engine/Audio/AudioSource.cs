namespace Lateral.Engine;

/// <summary>Plays one clip at a time on the world's audio output.</summary>
public sealed class AudioSource : Behaviour
{
    private int _voice;
    private float _volume = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>Sound index written to the trace when this source plays; negative writes the clip's name instead.</summary>
    public int TraceIndex = -1;
    private bool _mute;

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0) World?.Audio.SetVolume(_voice, EffectiveVolume);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) World?.Audio.SetVolume(_voice, EffectiveVolume);
        }
    }

    private float EffectiveVolume => Mute ? 0f : _volume;

    public bool IsPlaying => _voice != 0 && (World?.Audio.IsPlaying(_voice) ?? false);

    public override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Plays the clip from its start, stopping what this source played before.</summary>
    public void Play()
    {
        var world = World;
        if (Clip == null || world == null) return;
        if (_voice != 0) world.Audio.Stop(_voice);
        _voice = world.Audio.Play(Clip, EffectiveVolume, Loop);
        world.OnSourcePlayed(this);
    }

    public void Stop()
    {
        if (_voice != 0) World?.Audio.Stop(_voice);
        _voice = 0;
    }

    public override void OnDestroy() => Stop();
}
