namespace Lateral.Engine;

/// <summary>
/// Builds the game's sounds in code, so no audio files ship. Every clip is deterministic, starts from
/// silence, fades to silence, and is normalised to a peak below 0.9.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>A harmonic of a note: frequency ratio, relative amplitude and exponential decay rate per second.</summary>
    private readonly record struct Partial(double Ratio, double Amplitude, double Decay);

    private static readonly Partial[] Brass = [new(1, 1, 2.5), new(2, 0.45, 4), new(3, 0.25, 6), new(4, 0.12, 8)];
    // Inharmonic ratios of a small bell.
    private static readonly Partial[] Bell = [new(1, 1, 5), new(2, 0.3, 7), new(2.76, 0.35, 10), new(5.4, 0.15, 16)];
    private static readonly Partial[] Tick = [new(1, 1, 120), new(1.6, 0.4, 160)];
    private static readonly Partial[] Pad = [new(1, 1, 0.15), new(2, 0.25, 0.3)];
    private static readonly Partial[] Bass = [new(1, 1, 1.2), new(2, 0.3, 2)];
    private static readonly Partial[] Pluck = [new(1, 1, 5), new(2, 0.35, 8), new(3, 0.12, 12)];
    // Few, quickly fading overtones: a muted, woody knock rather than a tone.
    private static readonly Partial[] Muted = [new(1, 1, 14), new(2, 0.2, 24), new(3.1, 0.06, 40)];

    /// <summary>About 1.2 s: C major arpeggio rising to the octave, each note ringing on into the final chord.</summary>
    public static AudioClip WinFanfare()
    {
        var buffer = Allocate(1.2);
        int[] notes = [72, 76, 79, 84];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * 0.1;
            AddNote(buffer, start, 1.2 - start, Midi(notes[n]), Brass, attack: 0.008, release: 0.35, gain: n == notes.Length - 1 ? 1.0 : 0.7);
        }
        Normalise(buffer, 0.8f);
        return new AudioClip(AudioClips.Win, SampleRate, buffer);
    }

    /// <summary>About 0.6 s: two bell tones a fourth apart.</summary>
    public static AudioClip SuccessChime()
    {
        var buffer = Allocate(0.6);
        AddNote(buffer, 0, 0.6, Midi(79), Bell, attack: 0.003, release: 0.1, gain: 0.8);
        AddNote(buffer, 0.12, 0.48, Midi(84), Bell, attack: 0.003, release: 0.1, gain: 1.0);
        Normalise(buffer, 0.7f);
        return new AudioClip(AudioClips.Success, SampleRate, buffer);
    }

    /// <summary>About 0.06 s: a soft high tick with no DC offset.</summary>
    public static AudioClip ButtonClick()
    {
        var buffer = Allocate(0.06);
        var envelope = Envelope(buffer.Length, Samples(0.001), Samples(0.01));
        AddPartials(buffer, 0, Shape.Of(buffer.Length, Samples(0.001), Samples(0.01)), 2000, Tick, 1.0);

        // A decaying burst keeps a little net offset; take it out along the envelope so the ends stay at zero.
        double sum = 0, envelopeSum = 0;
        for (var i = 0; i < buffer.Length; i++) { sum += buffer[i]; envelopeSum += envelope[i]; }
        var offsetPerUnit = sum / envelopeSum;
        for (var i = 0; i < buffer.Length; i++) buffer[i] -= (float)(offsetPerUnit * envelope[i]);

        Normalise(buffer, 0.5f);
        return new AudioClip(AudioClips.Click, SampleRate, buffer);
    }

    /// <summary>About 0.3 s: two soft low knocks falling a minor third, quieter than the other effects.</summary>
    public static AudioClip Miss()
    {
        var buffer = Allocate(0.3);
        AddNote(buffer, 0, 0.14, Midi(57), Muted, attack: 0.004, release: 0.05, gain: 0.8);
        AddNote(buffer, 0.11, 0.19, Midi(54), Muted, attack: 0.004, release: 0.08, gain: 1.0);
        Normalise(buffer, 0.45f);
        return new AudioClip(AudioClips.Miss, SampleRate, buffer);
    }

    /// <summary>
    /// 16 s (eight bars at 120 bpm) of soft pads, bass and plucked arpeggios over I–V–vi–IV in C major.
    /// Nothing rings across the loop point: every note starts inside the loop at phase zero and the last
    /// ones fade out exactly at its end, so the clip starts and ends at zero and loops without a click.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const double bar = 2.0;
        const int bars = 8;
        const double loop = bar * bars;
        var buffer = Allocate(loop);

        // Chord tones (MIDI) and bass note for C, G, Am, F.
        int[][] chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];
        int[] basses = [48, 43, 45, 41];
        // Indices into the chord, 3 meaning the root an octave up; the second half of the loop varies it.
        int[][] patterns = [[0, 1, 2, 3, 2, 1, 0, 1], [3, 2, 1, 2, 0, 2, 1, 2]];

        // Each bar's notes are mixed on their own (the first screen plays the loop, so it is made on every
        // core at once), then the bars are added up in order, which keeps the clip the same from run to run.
        // A bar's notes ring on for less than a second past its end (the pads 0.5 s, the last pluck 0.65 s), so
        // its mix reaches a second past it; a note made to ring longer needs a longer mix, or it is cut short.
        var barMixes = new float[bars][];
        Parallel.For(0, bars, b =>
        {
            var start = b * bar;
            var origin = Samples(start);
            var mix = barMixes[b] = new float[Math.Min(buffer.Length - origin, Samples(bar + 1.0))];
            var chord = chords[b % chords.Length];
            var lastBar = b == bars - 1;

            // Pads overlap into the next bar for a smooth change; the last one fades out at the loop end.
            var padLength = lastBar ? bar : bar + 0.5;
            foreach (var note in chord)
            {
                var f = Midi(note);
                AddNote(mix, origin, start, padLength, f * 0.998, Pad, attack: 0.4, release: 0.6, gain: 0.06);
                AddNote(mix, origin, start, padLength, f * 1.002, Pad, attack: 0.4, release: 0.6, gain: 0.06);
            }

            AddNote(mix, origin, start, bar, Midi(basses[b % basses.Length]), Bass, attack: 0.02, release: 0.3, gain: 0.18);

            var pattern = patterns[b < bars / 2 ? 0 : 1];
            for (var step = 0; step < pattern.Length; step++)
            {
                var noteStart = start + step * bar / pattern.Length;
                var index = pattern[step];
                var note = index == 3 ? chord[0] + 24 : chord[index] + 12;
                AddNote(mix, origin, noteStart, Math.Min(0.9, loop - noteStart), Midi(note), Pluck, attack: 0.004, release: 0.05, gain: 0.12);
            }
        });
        for (var b = 0; b < bars; b++)
        {
            var origin = Samples(b * bar);
            var mix = barMixes[b];
            for (var i = 0; i < mix.Length; i++) buffer[origin + i] += mix[i];
        }

        Normalise(buffer, 0.6f);
        return new AudioClip(AudioClips.Music, SampleRate, buffer);
    }

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static float[] Allocate(double seconds) => new float[Samples(seconds)];

    /// <summary>Mixes one note into <paramref name="buffer"/>, clipped to the buffer's end.</summary>
    private static void AddNote(float[] buffer, double start, double duration, double frequency, Partial[] partials, double attack, double release, double gain) =>
        AddNote(buffer, 0, start, duration, frequency, partials, attack, release, gain);

    /// <summary>As the other, into a buffer whose first sample is sample <paramref name="origin"/> of the clip.</summary>
    private static void AddNote(Span<float> buffer, int origin, double start, double duration, double frequency, Partial[] partials, double attack, double release, double gain)
    {
        var first = Samples(start) - origin;
        var length = Math.Min(Samples(duration), buffer.Length - first);
        if (length <= 0) return;
        AddPartials(buffer, first, Shape.Of(length, Samples(attack), Samples(release)), frequency, partials, gain);
    }

    /// <summary>Raised-cosine attack from 0 and release that reaches 0 one sample past the end.</summary>
    private readonly record struct Shape(int Length, int Attack, int Release)
    {
        public static Shape Of(int length, int attack, int release) => new(length, Math.Clamp(attack, 1, length), Math.Clamp(release, 1, length));

        public double At(int i)
        {
            var a = i < Attack ? 0.5 - 0.5 * Math.Cos(Math.PI * i / Attack) : 1.0;
            var left = Length - i;
            var r = left < Release ? 0.5 - 0.5 * Math.Cos(Math.PI * left / Release) : 1.0;
            return a * r;
        }
    }

    private static double[] Envelope(int length, int attack, int release)
    {
        var shape = Shape.Of(length, attack, release);
        var envelope = new double[length];
        for (var i = 0; i < length; i++) envelope[i] = shape.At(i);
        return envelope;
    }

    private const int MaxPartials = 8;

    /// <summary>
    /// Adds the partials, each a decaying sine from phase zero, using a rotating phasor per partial. The
    /// envelope is worked out a sample at a time (a long note holds no array of it), and each sample takes
    /// the partials in their order.
    /// </summary>
    private static void AddPartials(Span<float> buffer, int first, Shape shape, double frequency, Partial[] partials, double gain)
    {
        if (partials.Length > MaxPartials) throw new ArgumentException($"at most {MaxPartials} partials", nameof(partials));
        Span<double> sin = stackalloc double[MaxPartials], cos = stackalloc double[MaxPartials];
        Span<double> sinStep = stackalloc double[MaxPartials], cosStep = stackalloc double[MaxPartials];
        Span<double> amplitude = stackalloc double[MaxPartials], decay = stackalloc double[MaxPartials];
        int n = 0;
        foreach (var p in partials)
        {
            var step = 2 * Math.PI * frequency * p.Ratio / SampleRate;
            if (step >= Math.PI) continue; // above Nyquist
            (cosStep[n], sinStep[n]) = (Math.Cos(step), Math.Sin(step));
            (sin[n], cos[n]) = (0, 1);
            amplitude[n] = gain * p.Amplitude;
            decay[n] = Math.Exp(-p.Decay / SampleRate);
            n++;
        }
        for (var i = 0; i < shape.Length; i++)
        {
            var envelope = shape.At(i);
            for (var k = 0; k < n; k++)
            {
                buffer[first + i] += (float)(amplitude[k] * envelope * sin[k]);
                (sin[k], cos[k]) = (sin[k] * cosStep[k] + cos[k] * sinStep[k], cos[k] * cosStep[k] - sin[k] * sinStep[k]);
                amplitude[k] *= decay[k];
            }
        }
    }

    private static void Normalise(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max == 0) return;
        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= scale;
    }
}
