using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>Draws a whole texture (a photo, a video frame, a camera's target) stretched over the layout rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    /// <summary>The part of the texture shown, in texture fractions from its lower-left corner.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    /// <summary>
    /// False: nothing is drawn while there is no <see cref="Texture"/> yet (a video surface before its first frame),
    /// instead of a plain quad of <see cref="Graphic.Color"/>, which for a white surface flashes white.
    /// </summary>
    public bool DrawsWithoutTexture = true;

    protected internal override bool StaysInsideRect => true;

    protected internal override void Draw(DrawContext context)
    {
        if (Texture is null && !DrawsWithoutTexture) return;
        context.AddQuad(context.LocalRect, UvRect, Color);
        context.Flush(Texture, Material);
    }
}
