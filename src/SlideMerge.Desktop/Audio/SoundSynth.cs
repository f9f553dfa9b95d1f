using System.Buffers.Binary;

namespace SlideMerge.Desktop.Audio;

/// <summary>
/// The game's sounds, made in code so we ship no audio files: 16-bit mono PCM at 44100 Hz. Everything
/// here is deterministic; the same call always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public const string Move = "move";
    public const string HongBao = "hongbao";
    public const string Click = "click";
    public const string Wheel = "wheel";
    public const string Bgm = "bgm";

    public static IReadOnlyList<string> ClipNames { get; } = [Move, HongBao, Click, Wheel, Bgm];

    /// <summary>Samples of a clip by name.</summary>
    public static short[] Render(string clip) => clip switch
    {
        Move => MoveBlip(),
        HongBao => HongBaoChime(),
        Click => ClickTick(),
        Wheel => WheelSpin(),
        Bgm => BackgroundMusic(),
        _ => throw new ArgumentException($"Unknown sound '{clip}'. Known: {string.Join(", ", ClipNames)}.", nameof(clip)),
    };

    public static byte[] RenderWav(string clip) => ToWav(Render(clip));

    /// <summary>A soft upward blip for a tile move, ~80 ms.</summary>
    public static short[] MoveBlip()
    {
        var buf = new float[Samples(0.080)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / SampleRate;
            // Exponential glide 520 -> 780 Hz; the phase is the integral of the frequency.
            const double f0 = 520, f1 = 780, glide = 0.080;
            var k = Math.Log(f1 / f0) / glide;
            var phase = 2 * Math.PI * f0 * (Math.Exp(k * t) - 1) / k;
            var tone = Math.Sin(phase) + 0.15 * Math.Sin(2 * phase);
            buf[i] = (float)(0.55 * tone * Attack(t, 0.004) * Math.Exp(-t / 0.028));
        }
        FadeOut(buf, 0.010);
        return ToPcm(buf, peak: 0.55f);
    }

    /// <summary>A short tick for buttons, ~45 ms.</summary>
    public static short[] ClickTick()
    {
        var buf = new float[Samples(0.045)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / SampleRate;
            var tone = Math.Sin(2 * Math.PI * 1400 * t) + 0.3 * Math.Sin(2 * Math.PI * 2800 * t);
            buf[i] = (float)(tone * Attack(t, 0.001) * Math.Exp(-t / 0.009));
        }
        FadeOut(buf, 0.008);
        return ToPcm(buf, peak: 0.5f);
    }

    /// <summary>The red envelope chime: a rising G-C-E-G arpeggio ringing out, ~0.5 s.</summary>
    public static short[] HongBaoChime()
    {
        var buf = new float[Samples(0.5)];
        (double at, int midi, double ring)[] notes = [(0.00, 79, 0.15), (0.07, 84, 0.15), (0.14, 88, 0.16), (0.21, 91, 0.22)];
        foreach (var (at, midi, ring) in notes)
            AddNote(buf, Samples(at), buf.Length - Samples(at), Frequency(midi), 0.35, attack: 0.003, decay: ring,
                release: 0, partials: Bell, wrap: false);
        FadeOut(buf, 0.040);
        return ToPcm(buf, peak: 0.7f);
    }

    /// <summary>The lucky wheel spinning down: ratchet ticks that slow over ~1.5 s, then a small ding.</summary>
    public static short[] WheelSpin()
    {
        const double length = 1.5;
        var buf = new float[Samples(length)];
        var t = 0.0;
        var n = 0;
        while (t < length - 0.2)
        {
            // Alternate pitches so it sounds like pegs passing a pointer, not a clock.
            var freq = n % 2 == 0 ? 2200.0 : 2450.0;
            AddNote(buf, Samples(t), Samples(0.02), freq, 0.45, attack: 0.0005, decay: 0.0035, release: 0.002,
                partials: [(1.0, 1.0), (1.5, 0.4)], wrap: false);
            var progress = t / length;
            t += 0.045 + 0.13 * progress * progress;
            n++;
        }
        AddNote(buf, Samples(length - 0.2), Samples(0.2), Frequency(88), 0.3, attack: 0.003, decay: 0.08, release: 0.02,
            partials: Bell, wrap: false);
        FadeOut(buf, 0.020);
        return ToPcm(buf, peak: 0.6f);
    }

    private const double Bpm = 96;
    private const int Bars = 8;
    private const double Beat = 60.0 / Bpm;

    /// <summary>Length of the background loop: 8 bars of 4/4 at 96 BPM, 20 s.</summary>
    public static int BackgroundMusicSamples => Samples(Bars * 4 * Beat);

    /// <summary>
    /// A light pentatonic tune over I-vi-IV-V, 20 s. It is rendered on a ring: whatever still sounds at
    /// the end (the last chord's release, ringing notes) continues at the start, so the loop has no seam.
    /// </summary>
    public static short[] BackgroundMusic()
    {
        var buf = new float[BackgroundMusicSamples];

        // (bass, pad notes) per bar.
        (int bass, int[] pad)[] chords =
        [
            (48, [60, 64, 67]), // C
            (45, [57, 60, 64]), // Am
            (41, [57, 60, 65]), // F
            (43, [55, 59, 62]), // G
            (48, [60, 64, 67]), // C
            (45, [57, 60, 64]), // Am
            (38, [57, 62, 65]), // Dm
            (43, [55, 59, 62]), // G
        ];
        for (var bar = 0; bar < Bars; bar++)
        {
            var (bass, pad) = chords[bar];
            var barStart = bar * 4 * Beat;
            foreach (var note in pad)
                AddNote(buf, Samples(barStart), Samples(4 * Beat + 0.6), Frequency(note), 0.055, attack: 0.35,
                    decay: 6.0, release: 0.6, partials: Pad, wrap: true);
            for (var beat = 0; beat < 4; beat += 2)
                AddNote(buf, Samples(barStart + beat * Beat), Samples(1.6 * Beat), Frequency(bass), 0.22,
                    attack: 0.006, decay: 0.4, release: 0.08, partials: Pluck, wrap: true);
            // Off-beat arpeggio an octave up.
            for (var e = 0; e < 8; e++)
                if (e % 2 == 1)
                    AddNote(buf, Samples(barStart + e * Beat / 2), Samples(Beat), Frequency(pad[e / 2 % pad.Length] + 12), 0.045,
                        attack: 0.004, decay: 0.12, release: 0.05, partials: Pluck, wrap: true);
        }

        foreach (var (beat, beats, midi) in Melody)
            AddNote(buf, Samples(beat * Beat), Samples(beats * Beat + 0.25), Frequency(midi), 0.17, attack: 0.006,
                decay: 0.45, release: 0.12, partials: Mallet, wrap: true);

        return ToPcm(buf, peak: 0.8f);
    }

    // (start beat, length in beats, MIDI note), C major pentatonic.
    private static readonly (double, double, int)[] Melody =
    [
        (0, 1, 76), (1, 0.5, 79), (1.5, 0.5, 81), (2, 1, 79), (3, 1, 76),
        (4, 1, 72), (5, 0.5, 74), (5.5, 0.5, 76), (6, 2, 69),
        (8, 0.5, 69), (8.5, 0.5, 72), (9, 1, 74), (10, 0.5, 72), (10.5, 0.5, 69), (11, 1, 72),
        (12, 1.5, 74), (13.5, 0.5, 76), (14, 1, 74), (15, 1, 67),
        (16, 1, 76), (17, 0.5, 79), (17.5, 0.5, 81), (18, 1, 84), (19, 1, 81),
        (20, 1, 79), (21, 0.5, 76), (21.5, 0.5, 79), (22, 2, 81),
        (24, 0.5, 81), (24.5, 0.5, 79), (25, 1, 76), (26, 0.5, 74), (26.5, 0.5, 76), (27, 1, 79),
        (28, 1, 74), (29, 0.5, 76), (29.5, 0.5, 74), (30, 1.5, 74), (31.5, 0.5, 67),
    ];

    private static readonly (double ratio, double gain)[] Bell = [(1.0, 1.0), (2.0, 0.25), (3.0, 0.08)];
    private static readonly (double ratio, double gain)[] Pad = [(1.0, 1.0), (2.0, 0.12)];
    private static readonly (double ratio, double gain)[] Pluck = [(1.0, 1.0), (2.0, 0.3)];
    private static readonly (double ratio, double gain)[] Mallet = [(1.0, 1.0), (4.0, 0.2)];

    /// <summary>Writes samples as a PCM WAV file (RIFF, 16-bit mono).</summary>
    public static byte[] ToWav(ReadOnlySpan<short> samples, int sampleRate = SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        const int channels = 1, bits = 16, headerSize = 44;
        var dataBytes = samples.Length * 2;
        var wav = new byte[headerSize + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(headerSize + i * 2)..], samples[i]);
        return wav;
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // Raised-cosine attack: starts at exactly zero so no clip begins with a click.
    private static double Attack(double t, double length) =>
        t >= length ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / length);

    /// <summary>
    /// Adds one note: attack, exponential decay, and a cosine release over the note's last
    /// <paramref name="release"/> seconds. With <paramref name="wrap"/> the note continues from the
    /// buffer's start instead of being cut at its end.
    /// </summary>
    private static void AddNote(float[] buf, int start, int length, double freq, double amplitude, double attack,
        double decay, double release, (double ratio, double gain)[] partials, bool wrap)
    {
        var total = length / (double)SampleRate;
        for (var i = 0; i < length; i++)
        {
            var at = start + i;
            if (at >= buf.Length)
            {
                if (!wrap) break;
                at %= buf.Length;
            }
            var t = i / (double)SampleRate;
            var env = Attack(t, attack) * Math.Exp(-t / decay);
            var left = total - t;
            if (release > 0 && left < release)
                env *= 0.5 - 0.5 * Math.Cos(Math.PI * left / release);
            if (env < 1e-5) continue;
            double v = 0;
            foreach (var (ratio, gain) in partials)
                v += gain * Math.Sin(2 * Math.PI * freq * ratio * t);
            buf[at] += (float)(amplitude * env * v);
        }
    }

    private static void FadeOut(float[] buf, double seconds)
    {
        var n = Math.Min(buf.Length, Samples(seconds));
        for (var i = 0; i < n; i++)
        {
            var k = buf.Length - 1 - i;
            buf[k] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
        }
    }

    /// <summary>Scales to the given peak (fraction of full scale) and quantizes.</summary>
    private static short[] ToPcm(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var v in buf)
            max = Math.Max(max, Math.Abs(v));
        var scale = max > 0 ? peak / max : 0;
        var pcm = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(buf[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }
}
