using Pulsereel.Engine.Audio;

namespace Pulsereel.Engine.Tests.Audio;

/// <summary>The loudness meter against the reference tones of loudness metering, and the limiter's ceiling.</summary>
public class LoudnessTests
{
    private const int Rate = 48000;

    private static float[] Stereo(double seconds, Func<int, double> at)
    {
        var n = (int)(seconds * Rate);
        var data = new float[n * 2];
        for (var i = 0; i < n; i++) data[2 * i] = data[2 * i + 1] = (float)at(i);
        return data;
    }

    [Theory]
    // A 997 Hz sine on both channels reads its level in dBFS as LUFS.
    [InlineData(997, 0.1, -20.0)]
    [InlineData(997, 0.5, -6.02)]
    // The weighting's shelf lifts high tones, its high pass cuts low ones (the figures ffmpeg's ebur128 reads).
    [InlineData(8000, 0.1, -16.7)]
    [InlineData(40, 0.1, -26.3)]
    public void Integrated_loudness_of_sines(double hz, double amplitude, double lufs)
    {
        var meter = new LoudnessMeter(Rate, 2);
        var sound = Stereo(5, i => amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        foreach (var block in sound.Chunk(2048)) meter.Add(block);
        Assert.Equal(lufs, meter.IntegratedLufs, 0.3);
    }

    [Fact]
    public void Silence_is_gated_out_and_a_true_peak_is_found_between_samples()
    {
        var meter = new LoudnessMeter(Rate, 2);
        meter.Add(new float[Rate * 2]);
        Assert.Equal(double.NegativeInfinity, meter.IntegratedLufs);
        // A sine at a quarter of the rate, sampled at 45° off its crests: samples reach 0.707, the wave 1.0.
        var tone = Stereo(1, i => Math.Sin(2 * Math.PI * (Rate / 4.0) * i / Rate + Math.PI / 4));
        var peaks = new LoudnessMeter(Rate, 2);
        peaks.Add(tone);
        Assert.Equal(0, peaks.TruePeakDb, 0.3);
    }

    [Fact]
    public void The_limiter_keeps_true_peaks_under_its_ceiling_and_the_sound_in_place()
    {
        var random = new Random(5);
        // Loud noise bursts over a quiet tone in the first quarter second.
        var sound = Stereo(2, i => 0.1 * Math.Sin(2 * Math.PI * 440 * i / Rate) + (i < 12000 && i % 3000 < 600 ? 1.8 * (random.NextDouble() - 0.5) : 0));
        var limiter = new PeakLimiter(Rate, 2, -1.5);
        var output = new List<float>();
        foreach (var block in sound.Chunk(1000)) limiter.Process(block, output);
        limiter.Flush(output);
        Assert.Equal(sound.Length, output.Count);
        var meter = new LoudnessMeter(Rate, 2);
        meter.Add(output.ToArray());
        Assert.True(meter.TruePeakDb <= -1.45, $"true peak {meter.TruePeakDb:0.00} dBTP");
        // Once released, the tone passes as it was, in its place.
        for (var i = Rate; i < 2 * Rate; i++) Assert.True(Math.Abs(sound[2 * i] - output[2 * i]) < 1e-3, $"sample {i}");
        Assert.True(limiter.LowestGain < 0.8f);
    }
}
