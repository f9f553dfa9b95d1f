/*
 * Checks the synthesised game sounds by measuring their samples, since a test cannot listen to
 * them. The WAV header is read byte by byte and, for two clips, also decoded by raylib, so the
 * format is confirmed independently. Character is judged by numbers: peak level for loudness, the
 * step across the loop's seam for clicks, the spacing of bursts for the wheel slowing down, and
 * zero crossings for rising pitch. The helpers at the end compute these from plain 16-bit samples.
 */
using System.Buffers.Binary;
using Raylib_cs;
using SlideMerge.Desktop.Audio;

namespace SlideMerge.Desktop.Tests;

public class SoundSynthTests
{
    [Theory]
    [InlineData(SoundSynth.Move, 0.06, 0.10)]
    [InlineData(SoundSynth.Click, 0.02, 0.10)]
    [InlineData(SoundSynth.HongBao, 0.40, 0.60)]
    [InlineData(SoundSynth.Wheel, 1.30, 1.70)]
    [InlineData(SoundSynth.Bgm, 16.0, 24.0)]
    public void EachClipIsA16BitMono44100WavOfItsLength(string clip, double minSeconds, double maxSeconds)
    {
        var samples = SoundSynth.Render(clip);
        var wav = SoundSynth.RenderWav(clip);

        Assert.Equal("RIFF", Ascii(wav, 0));
        // The RIFF size leaves out its own 8-byte chunk header.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Ascii(wav, 8));
        Assert.Equal("fmt ", Ascii(wav, 12));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));       // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));       // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // 44100 samples of 2 bytes in one channel.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));   // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Ascii(wav, 36));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // The last sample sits in the file's last two bytes, so nothing follows the data.
        Assert.Equal(samples[^1], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(wav.Length - 2)));

        Assert.InRange(samples.Length / 44100.0, minSeconds, maxSeconds);
        // Audible, and not clipped.
        var peak = samples.Max(s => Math.Abs((int)s));
        // Between about 9830 and 31129 of 32767. The peak widens each sample to int first, because
        // Math.Abs throws on the short -32768.
        Assert.InRange(peak, 0.3 * short.MaxValue, 0.95 * short.MaxValue);
        // A second rendering must give identical samples, so any noise in a clip has to be
        // repeatable.
        Assert.Equal(samples, SoundSynth.Render(clip));
    }

    [Theory]
    [InlineData(SoundSynth.Move)]
    [InlineData(SoundSynth.Click)]
    [InlineData(SoundSynth.HongBao)]
    [InlineData(SoundSynth.Wheel)]
    public void OneShotsStartAndEndAtSilenceSoTheyDoNotPop(string clip)
    {
        var samples = SoundSynth.Render(clip);
        // 64 is about 0.2% of full scale.
        Assert.InRange(Math.Abs((int)samples[0]), 0, 64);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 64);
    }

    [Fact]
    public void TheMusicLoopJoinsItsEndToItsStartWithoutAJump()
    {
        var s = SoundSynth.BackgroundMusic();
        var n = s.Length;

        // The step across the seam must look like any step next to it.
        var localStep = 0;
        // Takes the largest step among the first 64 and the last 64 pairs of neighbouring samples.
        for (var i = 0; i < 64; i++)
        {
            localStep = Math.Max(localStep, Math.Abs(s[i + 1] - s[i]));
            localStep = Math.Max(localStep, Math.Abs(s[n - 1 - i] - s[n - 2 - i]));
        }
        var seam = Math.Abs(s[0] - s[n - 1]);
        // With nearby steps of up to 100 a seam of 202 still passes; the extra 2 leaves room for
        // rounding where the nearby steps are close to zero.
        Assert.True(seam <= localStep * 2 + 2, $"seam step {seam}, steps nearby up to {localStep}");

        // And the music is actually playing across the seam rather than fading to nothing.
        Assert.True(Rms(s.AsSpan(0, 11025)) > 0.03 * short.MaxValue);
        // 11025 samples are a quarter of a second, and the level must exceed about 983 on both
        // sides.
        Assert.True(Rms(s.AsSpan(n - 11025)) > 0.03 * short.MaxValue);
    }

    [Fact]
    public void TheWheelTicksSlowDownAsItSpinsOut()
    {
        var onsets = Onsets(SoundSynth.WheelSpin());

        Assert.True(onsets.Count >= 10, $"only {onsets.Count} ticks");
        var first = onsets[1] - onsets[0];
        // The gap before the last one, so the final onset does not decide the result.
        var last = onsets[^2] - onsets[^3];
        Assert.True(last > first * 2, $"tick spacing went from {first} to {last} samples");
    }

    [Fact]
    public void TheRedEnvelopeChimeRises()
    {
        var s = SoundSynth.HongBaoChime();
        // Both windows are 2400 samples long, about 54 ms, so their crossing counts compare
        // directly as pitch: a tone crosses zero twice per cycle.
        var early = ZeroCrossings(s.AsSpan(300, 2400));              // first note
        var late = ZeroCrossings(s.AsSpan(SamplesAt(0.25), 2400));   // last note
        Assert.True(late > early * 1.3, $"{early} -> {late} zero crossings");
    }

    [Theory]
    [InlineData(SoundSynth.Move)]
    [InlineData(SoundSynth.Bgm)]
    public void RaylibDecodesTheWav(string clip)
    {
        var samples = SoundSynth.Render(clip);
        // Raylib picks its decoder by the extension given here.
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(samples));
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal(44100u, wave.SampleRate);
            Assert.Equal(16u, wave.SampleSize);
            Assert.Equal(1u, wave.Channels);
        }
        finally
        {
            // The decoded samples lie in native memory that the garbage collector does not free.
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void AnUnknownClipNameIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Render("boing"));
        Assert.Contains("boing", e.Message);
    }

    private static int SamplesAt(double seconds) => (int)(seconds * SoundSynth.SampleRate);

    private static string Ascii(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    /// <summary>
    /// Root mean square, the average loudness of a stretch. An empty span gives NaN, so callers
    /// pass at least one sample.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Zero counts as positive: -1 to 0 is a crossing, 0 to 1 is not.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<short> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    // Starts of bursts: 1 ms windows whose level jumps above a threshold after being quiet.
    private static List<int> Onsets(short[] s)
    {
        const int window = 44;
        // Relative to the clip's own peak, so detection does not depend on its volume.
        var threshold = 0.15 * s.Max(v => Math.Abs((int)v));
        var onsets = new List<int>();
        var quiet = true;
        // A remainder shorter than one window is ignored.
        for (var at = 0; at + window <= s.Length; at += window)
        {
            var level = Rms(s.AsSpan(at, window));
            if (quiet && level > threshold) onsets.Add(at);
            // Two levels keep one wavering tick from counting twice. With a threshold of 3000,
            // window levels 500, 3500, 2000, 3500, 900, 3500 give two onsets, at the second and
            // the last: 2000 is not below 1000, so the fourth does not count. Only the window just
            // before matters, so a slow rise through the middle range is no onset.
            quiet = level < threshold / 3;
        }
        return onsets;
    }
}
