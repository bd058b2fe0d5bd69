using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Lateral.Engine;
using static Raylib_cs.Raylib;
using Music = Raylib_cs.Music;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;

namespace Lateral.Desktop;

/// <summary>
/// Plays clips on the sound device. Each clip becomes one raylib sound, and every voice an alias of it,
/// so several sources can play the same clip at once. Looping clips (music) stream from an in-memory
/// WAV with raylib's own looping, which wraps without a gap; <see cref="Update"/> keeps them fed and
/// must run every frame.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer: long enough that a slow frame does not starve the music.</summary>
    private const int StreamBufferFrames = 4096;

    private sealed class Voice
    {
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (IntPtr Data, int Length)> _wavFiles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice;
    private bool _disposed;

    private RaylibAudioOutput()
    {
    }

    private static bool s_openedAhead;

    /// <summary>
    /// Starts the sound device before <see cref="Open"/>, which then takes it as it is: a window opens it
    /// while the game is still being built, since finding the device can take a while.
    /// </summary>
    public static void OpenDeviceAhead()
    {
        if (s_openedAhead) return;
        s_openedAhead = true;
        AlsaMessages.Silence();
        InitAudioDevice();
    }

    /// <summary>Closes a device started by <see cref="OpenDeviceAhead"/> that no output took (the game could not be built).</summary>
    public static void CloseDeviceAhead()
    {
        if (!s_openedAhead) return;
        s_openedAhead = false;
        if (IsAudioDeviceReady()) CloseAudioDevice();
    }

    /// <summary>Opens the sound device; without one, logs it once and returns the engine's silent output.</summary>
    public static IAudioOutput Open(World world)
    {
        if (!s_openedAhead) OpenDeviceAhead();
        s_openedAhead = false;
        if (!IsAudioDeviceReady())
        {
            world.Trace.Log("no audio device; running silent");
            return new SilentAudioOutput();
        }
        SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return new RaylibAudioOutput();
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_disposed || clip.Samples.Length == 0) return 0;
        var voice = new Voice { IsMusic = loop };
        if (loop)
        {
            var (data, length) = WavFileFor(clip);
            Music music;
            unsafe
            {
                fixed (byte* type = ".wav\0"u8) music = LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, length);
            }
            if (!IsMusicValid(music)) return 0;
            music.Looping = true;
            SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
            PlayMusicStream(music);
            voice.Music = music;
        }
        else
        {
            var alias = LoadSoundAlias(SoundFor(clip));
            SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
            PlaySound(alias);
            voice.Sound = alias;
        }
        int id = ++_nextVoice;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.IsMusic ? IsMusicStreamPlaying(v.Music) : IsSoundPlaying(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) SetMusicVolume(v.Music, volume);
        else SetSoundVolume(v.Sound, volume);
    }

    /// <summary>Feeds the music streams and lets go of voices that have finished.</summary>
    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic) UpdateMusicStream(v.Music);
            else if (!IsSoundPlaying(v.Sound)) _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
        }
        else
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var pcm = ToPcm16(clip.Samples);
        unsafe
        {
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                sound = LoadSoundFromWave(wave);
            }
        }
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>The clip as a WAV file in unmanaged memory, which a music stream reads from for as long as it plays.</summary>
    private (IntPtr Data, int Length) WavFileFor(AudioClip clip)
    {
        if (_wavFiles.TryGetValue(clip, out var file)) return file;
        var bytes = WavFile(clip.Samples, clip.SampleRate);
        var data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        file = (data, bytes.Length);
        _wavFiles[clip] = file;
        return file;
    }

    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    /// <summary>A 16-bit mono PCM WAV file.</summary>
    internal static byte[] WavFile(float[] samples, int sampleRate)
    {
        var pcm = ToPcm16(samples);
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // bytes a second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);              // bytes a frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);             // bits a sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        return b;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var sound in _sounds.Values) UnloadSound(sound);
        _sounds.Clear();
        foreach (var (data, _) in _wavFiles.Values) Marshal.FreeHGlobal(data);
        _wavFiles.Clear();
        CloseAudioDevice();
    }
}
