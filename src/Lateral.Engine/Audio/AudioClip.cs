/*
 * Pairs samples with their rate, which the constructor requires to be positive so that Length
 * never divides by zero.
 */
namespace Lateral.Engine;

/// <summary>A mono sound held as float samples in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        // Keeps the caller's array without copying, so later writes to it change this clip.
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public float[] Samples { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}
