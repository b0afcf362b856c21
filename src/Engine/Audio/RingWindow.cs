using System.Numerics;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Takes the latest samples out of a ring buffer in the order they were written, multiplied by an analysis window:
/// the ring is read as its two contiguous runs, so the multiply runs in vector steps.
/// </summary>
internal static class RingWindow
{
    /// <summary>
    /// <paramref name="frame"/> = the last <c>window.Length</c> samples of <paramref name="ring"/> (oldest first) times
    /// <paramref name="window"/>. The ring's length is a power of two equal to the window's; <paramref name="written"/>
    /// counts every sample ever written to it.
    /// </summary>
    public static void Apply(float[] ring, long written, float[] window, float[] frame)
    {
        var size = window.Length;
        var oldest = (int)(written & (size - 1));
        var first = size - oldest;
        Multiply(ring.AsSpan(oldest, first), window.AsSpan(0, first), frame.AsSpan(0, first));
        Multiply(ring.AsSpan(0, oldest), window.AsSpan(first, oldest), frame.AsSpan(first, oldest));
    }

    private static void Multiply(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> into)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
            for (var width = Vector<float>.Count; i + width <= a.Length; i += width)
                (new Vector<float>(a[i..]) * new Vector<float>(b[i..])).CopyTo(into[i..]);
        for (; i < a.Length; i++) into[i] = a[i] * b[i];
    }
}
