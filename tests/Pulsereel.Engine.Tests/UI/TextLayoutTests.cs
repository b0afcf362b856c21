using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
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
        var device = new DrawRecorder();
        var host = new HeadlessHost(new GameScene(device));
        var canvas = new SceneObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var label = canvas.Add(new SceneObject("Label", isUi: true));
        label.Rect!.SizeDelta = new Vector2(60, 200);
        label.AddComponent(new Text { Value = "one two three", FontSize = 20, Alignment = TextAnchor.UpperLeft });
        host.Scene.Place(canvas);
        host.Step();
        Assert.Equal(["one", "two", "three"], device.Texts.Select(t => t.Text));
        Assert.All(device.Texts, t => Assert.Equal(330, t.Position.X)); // the box's left edge: 360 - 60 / 2
    }
}
