using System.Globalization;
using System.Runtime.InteropServices;
using Pulsereel.Engine.Audio;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// The two loudness passes over a recording's sound: the first measures its integrated loudness and true peak, the
/// second scales it to <see cref="TargetLufs"/> and limits its true peaks to <see cref="CeilingDb"/> with a look-ahead
/// limiter (its output is its input's frames, one for one, so the sound stays where it was) while writing it as raw floats. With
/// normalising off the sound is written as it is.
/// </summary>
internal sealed class SoundFinisher(int sampleRate, int channels, bool normalize)
{
    public const double TargetLufs = -14;

    /// <summary>A decibel under the −1 dBTP the file must keep: the AAC coder's own overshoot measured up to 0.6 dB.</summary>
    public const double CeilingDb = -2.0;

    /// <summary>Quiet sound is raised at most this much, so near-silence does not become noise.</summary>
    public const double MaxGainDb = 20;

    private double _beforeLufs = double.NegativeInfinity, _beforePeak = double.NegativeInfinity, _gainDb;
    private float _lowestGain = 1;

    public void WriteTo(SoundTimeline sound, Stream output, Action check)
    {
        if (!normalize)
        {
            foreach (var block in sound.Blocks())
            {
                check();
                output.Write(MemoryMarshal.AsBytes(block.AsSpan()));
            }
            return;
        }
        var meter = new LoudnessMeter(sampleRate, channels);
        foreach (var block in sound.Blocks())
        {
            check();
            meter.Add(block);
        }
        _beforeLufs = meter.IntegratedLufs;
        _beforePeak = meter.TruePeakDb;
        _gainDb = double.IsFinite(_beforeLufs) ? Math.Min(MaxGainDb, TargetLufs - _beforeLufs) : 0;
        var gain = (float)Math.Pow(10, _gainDb / 20);
        var limiter = new PeakLimiter(sampleRate, channels, CeilingDb);
        var buffered = new List<float>(48000 * channels);
        void Drain()
        {
            var span = CollectionsMarshal.AsSpan(buffered);
            output.Write(MemoryMarshal.AsBytes(span));
            buffered.Clear();
        }
        foreach (var block in sound.Blocks())
        {
            check();
            for (var i = 0; i < block.Length; i++) block[i] *= gain;
            limiter.Process(block, buffered);
            Drain();
        }
        limiter.Flush(buffered);
        Drain();
        _lowestGain = limiter.LowestGain;
    }

    public string Describe()
    {
        if (!normalize) return "written as recorded (loudness normalisation is off)";
        string F(double v) => double.IsFinite(v) ? v.ToString("0.0", CultureInfo.InvariantCulture) : "-inf";
        return $"at {F(_beforeLufs)} LUFS and {F(_beforePeak)} dBTP, gain {F(_gainDb)} dB to {TargetLufs} LUFS, peaks limited by up to {F(-20 * Math.Log10(_lowestGain))} dB";
    }
}
