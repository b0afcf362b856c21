using System.Numerics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>A text in a TTF font (UTF-8), set inside the layout rectangle with an alignment and optional word wrapping.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public Font? Font;
    public float FontSize = 32;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;

    /// <summary>When above zero, a text too large for its box is set smaller, down to this size, until it fits.</summary>
    public float MinFontSize;

    [NotCopied] private (string Value, float Size, float Min, Vector2 Box, bool Wrap, Font Font) _fitFor;
    [NotCopied] private float _fitted;

    public Text() => RaycastTarget = false;

    protected internal override void Draw(DrawContext context)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var (topLeft, size) = context.TargetBox(context.LocalRect);
        var font = Font ?? Font.Default;
        var fontSize = FontSize * context.PixelScale;
        if (MinFontSize > 0)
        {
            // The fit is worked out again only when the text, its box or its sizes change.
            var key = (Value, fontSize, MinFontSize * context.PixelScale, size, Wrap, font);
            if (key != _fitFor)
            {
                _fitted = TextLayout.FittingSize(context.Device, font, Value, fontSize, key.Item3, size, Wrap);
                _fitFor = key;
            }
            fontSize = _fitted;
        }
        foreach (var line in TextLayout.Lines(context.Device, font, Value, fontSize, topLeft, size, Alignment, Wrap, Color))
            context.Device.DrawText(line);
    }
}
