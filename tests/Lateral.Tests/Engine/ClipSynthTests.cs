/*
 * Holds the five synthesized clips to common limits and checks the name lookup in front of them.
 * The theory builds each clip through Build, checks format, length, loudness and its ends, then
 * builds it again to compare samples. The fact goes through AudioClips.Get instead, which must
 * hand out one shared instance per name.
 */
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class ClipSynthTests
{
    private static AudioClip Build(string name) => name switch
    {
        "win" => ClipSynth.WinFanfare(),
        "success" => ClipSynth.SuccessChime(),
        "click" => ClipSynth.ButtonClick(),
        "music" => ClipSynth.MusicLoop(),
        "miss" => ClipSynth.Miss(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("win", 1.0, 1.5)]
    [InlineData("success", 0.4, 0.8)]
    [InlineData("click", 0.03, 0.1)]
    [InlineData("music", 15.0, 17.0)]
    [InlineData("miss", 0.2, 0.4)]
    public void ClipIsAudibleBoundedAndDeterministic(string name, double minSeconds, double maxSeconds)
    {
        var clip = Build(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.Equal(clip.Samples.Length / 44100f, clip.Length, 1e-6f);

        // This comes before the peak check because Max ranks NaN below every number, so a NaN
        // sample would go unnoticed there.
        Assert.DoesNotContain(clip.Samples, s => !float.IsFinite(s));
        var peak = clip.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.05f, 0.9f);
        // InRange accepts its end points; this makes the lower bound exclusive.
        Assert.NotEqual(0.05f, peak);
        // A single loud sample could satisfy the peak check, so this asks for energy across the
        // whole clip.
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"rms {rms} is near silence");
        var mean = clip.Samples.Average(s => (double)s);
        Assert.True(Math.Abs(mean) < 1e-3, $"DC offset {mean}");

        // Clips start from silence and fade back to it, so they never click on or off, and the music
        // wraps from its last sample to its first without a jump.
        Assert.InRange(clip.Samples[0], -1e-3f, 1e-3f);
        Assert.InRange(clip.Samples[^1], -1e-3f, 1e-3f);

        Assert.Equal(clip.Samples, Build(name).Samples);
    }

    [Fact]
    public void ClipsAreFoundByNameBuiltOnceAndShared()
    {
        // Unknown names give null rather than an exception, and the lookup is case-sensitive.
        Assert.Null(AudioClips.Get("fanfare"));
        Assert.Null(AudioClips.Get("Win"));

        foreach (var name in new[] { "win", "success", "click", "music", "miss" })
        {
            var clip = AudioClips.Get(name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.Name);
            Assert.Same(clip, AudioClips.Get(name));
        }
    }
}
