using Pulsereel.Engine.Audio;

namespace Pulsereel.App.Session;

/// <summary>A song's loudness over time (the mean square of each step), and where its most energetic part lies.</summary>
public static class SongLoudness
{
    public const double StepSeconds = 0.25;

    /// <summary>Mean square of channel 0 for every <see cref="StepSeconds"/> of the clip decoded so far.</summary>
    public static float[] Of(AudioClip clip)
    {
        var step = Math.Max(1, (int)(clip.Frequency * StepSeconds));
        var frames = clip.FrameCount;
        var channels = clip.Channels;
        var steps = new float[(frames + step - 1) / step];
        var pages = clip.Pages;
        var samples = pages is null ? clip.Samples : null;
        for (var s = 0; s < steps.Length; s++)
        {
            double sum = 0;
            var from = s * step;
            var to = Math.Min(frames, from + step);
            // Every fourth frame is plenty for a level, and keeps a long song quick.
            for (var f = from; f < to; f += 4)
            {
                var x = pages is not null ? pages[f * channels] : samples![f * channels];
                sum += x * x;
            }
            steps[s] = (float)(sum / Math.Max(1, (to - from + 3) / 4));
        }
        return steps;
    }

    /// <summary>
    /// The start (seconds) of the earliest window of that length with nearly the most energy (within 5 % of the
    /// loudest), so a song that is as loud throughout starts at its beginning; 0 when the song is no longer.
    /// </summary>
    public static double MostEnergeticStart(float[] loudness, double windowSeconds)
    {
        var window = Math.Max(1, (int)Math.Round(windowSeconds / StepSeconds));
        if (loudness.Length <= window) return 0;
        var sums = new double[loudness.Length - window + 1];
        double sum = 0;
        for (var i = 0; i < window; i++) sum += loudness[i];
        sums[0] = sum;
        for (var i = window; i < loudness.Length; i++)
        {
            sum += loudness[i] - loudness[i - window];
            sums[i - window + 1] = sum;
        }
        var best = sums.Max();
        var at = Array.FindIndex(sums, x => x >= 0.95 * best);
        return Math.Max(0, at) * StepSeconds;
    }
}
