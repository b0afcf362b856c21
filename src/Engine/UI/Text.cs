using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>A text in a TTF font (UTF-8), set inside the layout rectangle with an alignment and optional word wrapping.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public Font? Font;
    public float FontSize = 32;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;

    public Text() => RaycastTarget = false;

    protected internal override void Draw(DrawContext context)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var (topLeft, size) = context.TargetBox(context.LocalRect);
        foreach (var line in TextLayout.Lines(context.Device, Font ?? Font.Default, Value, FontSize * context.PixelScale, topLeft, size, Alignment, Wrap, Color))
            context.Device.DrawText(line);
    }
}
