namespace Pulsereel.Engine.Audio;

/// <summary>
/// Folds more than two channels into stereo with the usual coefficients (the ones ffmpeg uses by default): the front
/// pair as they are, the centre and every surround or back channel at −3 dB (0.707) into its side (a centre one into
/// both), the low-frequency channel left out. Channels are named by the WAVE speaker-position bits.
/// </summary>
public static class StereoDownmix
{
    // WAVE speaker positions.
    private const int FrontLeft = 1, FrontRight = 2, FrontCenter = 4, LowFrequency = 8, BackLeft = 16, BackRight = 32,
        FrontLeftOfCenter = 64, FrontRightOfCenter = 128, BackCenter = 256, SideLeft = 512, SideRight = 1024;

    private const float Minus3dB = 0.70710678f;

    /// <summary>Speaker positions this down-mix knows; a file with others goes to ffmpeg.</summary>
    public const int KnownPositions = FrontLeft | FrontRight | FrontCenter | LowFrequency | BackLeft | BackRight |
                                      FrontLeftOfCenter | FrontRightOfCenter | BackCenter | SideLeft | SideRight;

    /// <summary>The layout a file with this many channels and no stated layout has (the WAVE and ffmpeg defaults).</summary>
    public static int DefaultMask(int channels) => channels switch
    {
        1 => FrontCenter,
        2 => FrontLeft | FrontRight,
        3 => FrontLeft | FrontRight | FrontCenter,
        4 => FrontLeft | FrontRight | FrontCenter | BackCenter,
        5 => FrontLeft | FrontRight | FrontCenter | BackLeft | BackRight,
        6 => FrontLeft | FrontRight | FrontCenter | LowFrequency | BackLeft | BackRight,
        7 => FrontLeft | FrontRight | FrontCenter | LowFrequency | BackCenter | SideLeft | SideRight,
        8 => FrontLeft | FrontRight | FrontCenter | LowFrequency | BackLeft | BackRight | SideLeft | SideRight,
        _ => 0,
    };

    /// <summary>True when the mask names exactly <paramref name="channels"/> positions, all of them known here.</summary>
    public static bool CanMix(int channels, int mask) =>
        channels > 0 && mask != 0 && (mask & ~KnownPositions) == 0 && System.Numerics.BitOperations.PopCount((uint)mask) == channels;

    /// <summary>Left and right gains of each channel of the layout, in channel order (the mask's bits from the lowest).</summary>
    public static (float Left, float Right)[] Gains(int channels, int mask)
    {
        if (!CanMix(channels, mask)) throw new ArgumentException($"No down-mix for {channels} channels with layout 0x{mask:X}.");
        var gains = new List<(float, float)>(channels);
        for (var bit = 1; bit <= KnownPositions; bit <<= 1)
        {
            if ((mask & bit) == 0) continue;
            gains.Add(bit switch
            {
                FrontLeft or FrontLeftOfCenter => (1f, 0f),
                FrontRight or FrontRightOfCenter => (0f, 1f),
                FrontCenter when channels == 1 => (1f, 1f),
                FrontCenter or BackCenter => (Minus3dB, Minus3dB),
                LowFrequency => (0f, 0f),
                BackLeft or SideLeft => (Minus3dB, 0f),
                _ => (0f, Minus3dB),
            });
        }
        return gains.ToArray();
    }

    /// <summary>Interleaved frames of any layout to interleaved stereo (a new array; stereo input is returned as is).</summary>
    public static float[] ToStereo(float[] samples, int channels, int mask)
    {
        if (channels == 2) return samples;
        var gains = Gains(channels, mask);
        var frames = samples.Length / channels;
        var result = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            float l = 0, r = 0;
            var frame = samples.AsSpan(i * channels, channels);
            for (var c = 0; c < channels; c++)
            {
                l += frame[c] * gains[c].Left;
                r += frame[c] * gains[c].Right;
            }
            result[2 * i] = l;
            result[2 * i + 1] = r;
        }
        return result;
    }
}
