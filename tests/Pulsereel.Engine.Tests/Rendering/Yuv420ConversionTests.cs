/*
 * Tests the processor's RGBA to I420 conversion, which the GPU read-back is also measured against.
 * One test holds the fast routine to the exact one on random pixels, then feeds it the same
 * picture upside down. The other fills a small picture with a single colour and checks all three
 * planes against fixed values, so an error common to both routines would show there.
 */
using Pulsereel.Engine.Rendering;
using Xunit;

namespace Pulsereel.Engine.Tests.Rendering;

public class Yuv420ConversionTests
{
    // Widths that leave a tail after the eight- and thirty-two-pixel steps (38, 70), exact ones (64, 720) and the smallest.
    [Theory]
    [InlineData(2, 2, 1)]
    [InlineData(38, 6, 2)]
    [InlineData(64, 4, 3)]
    [InlineData(70, 10, 4)]
    [InlineData(720, 8, 5)]
    public void The_fast_conversion_is_within_one_step_of_the_exact_one_and_reads_rows_bottom_up(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        // The fixed seed gives the same pixels on each run, so a failure can be repeated.
        new Random(seed).NextBytes(rgba);
        // Edge colours in the first row: black, white, the primaries and their mixes, fully saturated in 2x2 blocks.
        byte[][] edges = [[0, 0, 0], [255, 255, 255], [255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 0], [0, 255, 255], [255, 0, 255]];
        // Dividing x by 2 gives each colour two columns and two rows, so a chroma sample covers
        // one colour only: x = 4 and 5 are both red. Only three bytes are copied, so alpha stays
        // random.
        for (var x = 0; x < width; x++)
            for (var dy = 0; dy < 2; dy++)
                edges[x / 2 % edges.Length].CopyTo(rgba, (dy * width + x) * 4);

        var exact = new byte[Yuv420.Bytes(width, height)];
        Yuv420.FromRgbaExact(rgba, exact, width, height);
        var fast = new byte[exact.Length];
        Yuv420.FromRgba(rgba, fast, width, height);
        AssertWithinOneStep(exact, fast);

        var flipped = new byte[rgba.Length];
        for (var y = 0; y < height; y++) rgba.AsSpan(y * width * 4, width * 4).CopyTo(flipped.AsSpan((height - 1 - y) * width * 4));
        var fromBottomUp = new byte[exact.Length];
        Yuv420.FromRgba(flipped, fromBottomUp, width, height, bottomUp: true);
        // Reading the flipped rows from the bottom visits the same pixels in the same order, so
        // the results must be identical, not merely close.
        Assert.Equal(fast, fromBottomUp);
    }

    [Theory]
    [InlineData(0, 0, 0, 16, 128, 128)]
    [InlineData(255, 255, 255, 235, 128, 128)]
    [InlineData(255, 0, 0, 63, 102, 240)]
    [InlineData(0, 0, 255, 32, 240, 118)]
    public void Edge_colours_give_the_limited_range_values(byte r, byte g, byte b, byte y, byte u, byte v)
    {
        var rgba = new byte[64 * 2 * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        var i420 = new byte[Yuv420.Bytes(64, 2)];
        Yuv420.FromRgba(rgba, i420, 64, 2);
        // For 64 by 2 pixels there are 128 Y samples, then 32 U and 32 V, hence the cuts at 128
        // and 160.
        Assert.All(i420[..128], s => Assert.Equal(y, s));
        Assert.All(i420[128..160], s => Assert.Equal(u, s));
        Assert.All(i420[160..], s => Assert.Equal(v, s));
    }

    private static void AssertWithinOneStep(byte[] expected, byte[] actual)
    {
        // Stops at the first sample off by more than one; the index counts through Y, U and V in
        // turn.
        for (var i = 0; i < expected.Length; i++)
            if (Math.Abs(expected[i] - actual[i]) > 1)
                Assert.Fail($"Sample {i} is {actual[i]}, the exact conversion gives {expected[i]}.");
    }
}
