using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

/// <summary>Text is laid out before it reaches the device, so these run without a window (characters are half the size wide).</summary>
public class TextLayoutTests
{
    private static readonly NullGraphicsDevice Device = new();

    [Theory]
    [InlineData("aa bb cc", 25f, new[] { "aa bb", "cc" })]            // "aa bb" is exactly 25 wide and fits
    [InlineData("aa bb cc", 24f, new[] { "aa", "bb", "cc" })]
    [InlineData("averylongword x", 20f, new[] { "averylongword", "x" })] // a word wider than the box stays whole
    [InlineData("one\ntwo three", 100f, new[] { "one", "two three" })]
    public void Wrapping_breaks_between_words_where_a_line_would_be_wider_than_the_box(string text, float width, string[] lines) =>
        Assert.Equal(lines, TextLayout.Wrap(Device, Font.Default, text, 10, width));

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 29f)]   // two lines of 12: (100 - 20) / 2 across, (80 - 24) / 2 + 1 down
    [InlineData(TextAnchor.LowerRight, 80f, 57f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor alignment, float firstX, float firstY)
    {
        var lines = TextLayout.Lines(Device, Font.Default, "abcd\nab", 10, Vector2.Zero, new Vector2(100, 80), alignment, wrap: false, Color.White);
        Assert.Equal(2, lines.Count);
        Assert.Equal(new Vector2(firstX, firstY), lines[0].Position);
        Assert.Equal(firstY + 12, lines[1].Position.Y);
    }

    [Fact]
    public void A_text_component_reaches_the_device_as_wrapped_lines()
    {
        var (host, device, _) = DrawRecorder.SceneWithElement(new Vector2(60, 200),
            new Text { Value = "one two three", FontSize = 20, Alignment = TextAnchor.UpperLeft });
        host.Step();
        Assert.Equal(["one", "two", "three"], device.Texts.Select(t => t.Text));
        Assert.All(device.Texts, t => Assert.Equal(330, t.Position.X)); // the box's left edge: 360 - 60 / 2
    }

    // Characters are half the size wide and lines 1.2 sizes apart; the box is 100 × 60.
    [Theory]
    [InlineData("LOUD", 40f, 10f, 40f)]                    // 80 wide, one line of 48: fits as it is
    [InlineData("ABCDEFGHIJKLMNOPQRST", 40f, 8f, 10f)]      // one word of 20 takes 10 to be 100 wide
    [InlineData("AAAA BBBB CCCC DDDD", 40f, 8f, 21.6f)]     // two lines of two words at 21.6 (97 wide, 52 tall)
    [InlineData("ABCDEFGHIJKLMNOPQRST", 40f, 16f, 16f)]     // never below the minimum, even when that does not fit
    [InlineData("ABCDEFGHIJKLMNOPQRST", 40f, 0f, 40f)]      // no minimum: the size stays
    public void A_text_with_a_minimum_size_takes_the_largest_size_that_fits_its_box(string text, float size, float min, float expected) =>
        Assert.Equal(expected, TextLayout.FittingSize(Device, Font.Default, text, size, min, new Vector2(100, 60), wrap: true), 0.5f);

    [Fact]
    public void A_text_component_with_a_minimum_size_is_drawn_smaller_when_it_would_not_fit()
    {
        var (host, device, _) = DrawRecorder.SceneWithElement(new Vector2(100, 60),
            new Text { Value = "ABCDEFGHIJKLMNOPQRST", FontSize = 40, MinFontSize = 8 });
        host.Step();
        var line = Assert.Single(device.Texts);
        Assert.InRange(line.FontSize, 9.5f, 10.05f);
        Assert.InRange(line.Position.X, 300, 310); // inside the box, which starts at 360 - 100 / 2
    }
}
