namespace Pulsereel.Engine.Audio;

/// <summary>
/// Turns frames of a song's own channels into the 16-bit frames a clip keeps: mono and stereo as they are, more
/// channels folded into stereo with <see cref="StereoDownmix"/> (a layout it does not know plays its first two
/// channels as the front pair). Samples that are not finite become 0; the rest are clipped to full scale.
/// </summary>
public sealed class ChannelFold
{
    private readonly (float Left, float Right)[]? _gains;

    public ChannelFold(int channels, int mask)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        InputChannels = channels;
        OutputChannels = channels == 1 ? 1 : 2;
        if (channels <= 2) return;
        if (mask == 0 || System.Numerics.BitOperations.PopCount((uint)mask) != channels) mask = StereoDownmix.DefaultMask(channels);
        _gains = StereoDownmix.CanMix(channels, mask)
            ? StereoDownmix.Gains(channels, mask)
            : Enumerable.Range(0, channels).Select(c => c switch { 0 => (1f, 0f), 1 => (0f, 1f), _ => (0f, 0f) }).ToArray();
    }

    public int InputChannels { get; }

    /// <summary>1 for a mono song, else 2.</summary>
    public int OutputChannels { get; }

    /// <summary>
    /// Folds whole input frames into <paramref name="output"/> (room for as many output frames); returns how many
    /// input samples were not finite.
    /// </summary>
    public int Fold(ReadOnlySpan<float> input, Span<short> output)
    {
        var frames = input.Length / InputChannels;
        var nonFinite = 0;
        if (_gains is null)
        {
            for (var i = 0; i < frames * InputChannels; i++) output[i] = ToShort(input[i], ref nonFinite);
            return nonFinite;
        }
        for (var f = 0; f < frames; f++)
        {
            float l = 0, r = 0;
            var frame = input.Slice(f * InputChannels, InputChannels);
            for (var c = 0; c < InputChannels; c++)
            {
                var x = frame[c];
                if (!float.IsFinite(x))
                {
                    nonFinite++;
                    continue;
                }
                l += x * _gains[c].Left;
                r += x * _gains[c].Right;
            }
            output[2 * f] = ToShort(l, ref nonFinite);
            output[2 * f + 1] = ToShort(r, ref nonFinite);
        }
        return nonFinite;
    }

    private static short ToShort(float x, ref int nonFinite)
    {
        if (!float.IsFinite(x))
        {
            nonFinite++;
            return 0;
        }
        return (short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f);
    }
}
