/*
 * Turns one layout rectangle into coloured, textured geometry for the draw context. Draw settles
 * the target rectangle and the sprite's texture coordinates, hands both to the path chosen by
 * Type, and flushes last, so that the vertices added before it go out with the sprite's texture
 * and the material. The paths add geometry but never flush. Sliced and radial drawing rely on
 * cutting positions and texture coordinates at matching places, which keeps the picture
 * undistorted where it is cut.
 */
using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one) in the layout rectangle: stretched, nine-sliced, or filled
/// horizontally, vertically or radially by <see cref="FillAmount"/> (0 to 1).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>
    /// May hold a value outside 0 to 1, since it is clamped only when drawn; it is read only when
    /// Type is Filled.
    /// </summary>
    public float FillAmount = 1f;
    /// <summary>Radial fill runs clockwise from the top when true.</summary>
    public bool FillClockwise = true;
    public bool PreserveAspect;

    /// <summary>
    /// Holds because aspect fitting, slicing and filling only shrink or divide the rectangle; a new
    /// drawing path must keep its vertices inside too.
    /// </summary>
    protected internal override bool StaysInsideRect => true;

    protected internal override void Draw(DrawContext context)
    {
        var rect = context.LocalRect;
        // The height checks guard the divisions here and in FitAspect; with a zero height the
        // rectangle stays as it is.
        if (PreserveAspect && Sprite is { } s && s.Rect.Height > 0 && rect.Height > 0)
            rect = FitAspect(rect, s.Rect.Width / s.Rect.Height);
        var uv = SpriteUv();
        switch (Type)
        {
            // A sliced image without a sprite or without borders fails this guard and is drawn as
            // one stretched quad by the default case.
            case ImageType.Sliced when Sprite is { Border: var b } && b != Vector4.Zero:
                DrawSliced(context, rect, b);
                break;
            case ImageType.Filled:
                DrawFilled(context, rect, uv);
                break;
            default:
                context.AddQuad(rect, uv, Color);
                break;
        }
        context.Flush(Sprite?.Texture, Material);
    }

    private Rect SpriteUv()
    {
        if (Sprite is null) return new Rect(0, 0, 1, 1);
        var t = Sprite.Texture;
        // Converts the sprite's pixel rectangle to fractions of its texture, so a sprite covering
        // part of a larger texture samples only its own area.
        return new Rect(Sprite.Rect.X / t.Width, Sprite.Rect.Y / t.Height, Sprite.Rect.Width / t.Width, Sprite.Rect.Height / t.Height);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        // A rectangle of 200 by 100 with aspect 1 is too wide: the height stays 100, the width
        // becomes 100, and the result is centred with 50 free on each side.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.Center.X - w / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Center.Y - h / 2, r.Width, h);
    }

    private void DrawSliced(DrawContext context, Rect rect, Vector4 border)
    {
        var s = Sprite!;
        var t = s.Texture;
        // Borders are in sprite pixels; scale them down if the rectangle is too small to hold both.
        var scaleX = Math.Min(1f, rect.Width / Math.Max(1f, border.X + border.Z));
        // Two borders of 30 in a height of 40 give a scale of 40/60, so each takes 20 and the
        // middle row vanishes. The maximum with 1 avoids dividing by zero when this axis has no
        // borders.
        var scaleY = Math.Min(1f, rect.Height / Math.Max(1f, border.Y + border.W));
        float[] xs = [rect.XMin, rect.XMin + border.X * scaleX, rect.XMax - border.Z * scaleX, rect.XMax];
        float[] ys = [rect.YMin, rect.YMin + border.Y * scaleY, rect.YMax - border.W * scaleY, rect.YMax];
        // The texture cuts use the unscaled borders, so a small rectangle shows whole corners
        // drawn smaller, not cropped ones.
        float[] us = [s.Rect.XMin / t.Width, (s.Rect.XMin + border.X) / t.Width, (s.Rect.XMax - border.Z) / t.Width, s.Rect.XMax / t.Width];
        float[] vs = [s.Rect.YMin / t.Height, (s.Rect.YMin + border.Y) / t.Height, (s.Rect.YMax - border.W) / t.Height, s.Rect.YMax / t.Height];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            // Skips cells without area, such as the column of a zero border or a middle squeezed
            // out by scaling.
            if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
            context.AddQuad(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]),
                new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), Color);
        }
    }

    private void DrawFilled(DrawContext context, Rect rect, Rect uv)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                // Position and texture width shrink by the same factor, so the fill uncovers the
                // sprite from its X edge and does not squeeze it.
                context.AddQuad(rect with { Width = rect.Width * amount }, uv with { Width = uv.Width * amount }, Color);
                break;
            case FillMethod.Vertical:
                context.AddQuad(rect with { Height = rect.Height * amount }, uv with { Height = uv.Height * amount }, Color);
                break;
            default:
                DrawRadial(context, rect, uv, amount);
                break;
        }
    }

    private void DrawRadial(DrawContext context, Rect rect, Rect uv, float amount)
    {
        // A fan from the centre, from twelve o'clock; points are on the rectangle's ellipse, clipped to the square by
        // projecting onto the rectangle edge so a full fill covers the whole rectangle.
        const int steps = 48;
        var center = rect.Center;
        var sweep = amount * MathF.Tau;
        // A quarter fill gives 12 triangles over 90 degrees, 7.5 degrees each; the minimum of 1
        // covers tiny amounts.
        var count = Math.Max(1, (int)MathF.Ceiling(steps * amount));
        Vector2 EdgePoint(float angle)
        {
            var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            // Stretches the direction until its longer axis is 1, which puts it on the edge of a
            // square: at 45 degrees (0.71, 0.71) becomes (1, 1), a corner. A full fill reaches
            // each corner exactly, as 45 degrees is six of its steps.
            var k = 1f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            return new Vector2(center.X + dir.X * k * rect.Width / 2, center.Y + dir.Y * k * rect.Height / 2);
        }
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (p.Y - rect.Y) / rect.Height * uv.Height);
        // A negative angle flips only the sine, which mirrors the sweep to the other side.
        var sign = FillClockwise ? 1f : -1f;
        var prev = EdgePoint(0);
        for (var i = 1; i <= count; i++)
        {
            var p = EdgePoint(sign * sweep * i / count);
            context.AddVertex(center, Uv(center), Color);
            context.AddVertex(prev, Uv(prev), Color);
            context.AddVertex(p, Uv(p), Color);
            prev = p;
        }
    }
}
