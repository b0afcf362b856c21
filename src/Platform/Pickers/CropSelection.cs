using System.Numerics;
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The cropper's selection in picture pixels (origin at the picture's top-left, y down), kept inside the picture
/// and at its aspect ratio (width ÷ height within [min, max]; one value when both are equal). It starts as the
/// largest such rectangle, centred.
/// </summary>
public sealed class CropSelection
{
    /// <summary>Smallest short side of a selection, in pixels (less when the picture itself is smaller).</summary>
    public const float MinSide = 24;

    private readonly float _minAspect;
    private readonly float _maxAspect;

    public CropSelection(int pictureWidth, int pictureHeight, float minAspect, float maxAspect)
    {
        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
        var natural = (float)pictureWidth / pictureHeight;
        _minAspect = minAspect > 0 && float.IsFinite(minAspect) ? minAspect : 0;
        _maxAspect = maxAspect > 0 && float.IsFinite(maxAspect) ? Math.Max(maxAspect, _minAspect) : 0;
        Aspect = Math.Clamp(natural, _minAspect > 0 ? _minAspect : natural, _maxAspect > 0 ? _maxAspect : natural);
        var (w, h) = Fit(pictureWidth, pictureHeight, Aspect);
        Rect = new Rect((pictureWidth - w) / 2, (pictureHeight - h) / 2, w, h);
    }

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    /// <summary>Width ÷ height the selection keeps.</summary>
    public float Aspect { get; }

    /// <summary>X, Y of the top-left corner, width and height, in picture pixels.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The pixel size of the crop: the selection's size rounded, never 0.</summary>
    public (int Width, int Height) PixelSize => (Math.Max(1, (int)MathF.Round(Rect.Width)), Math.Max(1, (int)MathF.Round(Rect.Height)));

    /// <summary>The pixel rectangle the crop takes, within the picture.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var (w, h) = PixelSize;
            var x = Math.Clamp((int)MathF.Round(Rect.X), 0, Math.Max(0, PictureWidth - w));
            var y = Math.Clamp((int)MathF.Round(Rect.Y), 0, Math.Max(0, PictureHeight - h));
            return (x, y, w, h);
        }
    }

    private float MinWidth
    {
        get
        {
            var largest = Fit(PictureWidth, PictureHeight, Aspect).W;
            var min = Aspect >= 1 ? MinSide * Aspect : MinSide;
            return Math.Min(min, largest);
        }
    }

    public void MoveBy(Vector2 delta) => Rect = Clamp(new Rect(Rect.X + delta.X, Rect.Y + delta.Y, Rect.Width, Rect.Height));

    /// <summary>Scales the selection about its centre, kept inside the picture.</summary>
    public void ScaleBy(float factor)
    {
        var largest = Fit(PictureWidth, PictureHeight, Aspect).W;
        var w = Math.Clamp(Rect.Width * factor, MinWidth, largest);
        var h = w / Aspect;
        var c = Rect.Center;
        Rect = Clamp(new Rect(c.X - w / 2, c.Y - h / 2, w, h));
    }

    /// <summary>
    /// Drags one corner (0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left) to a picture point; the opposite
    /// corner stays, and the size follows the larger of the two movements at the kept aspect ratio.
    /// </summary>
    public void DragCorner(int corner, Vector2 point)
    {
        var r = Rect;
        var anchor = corner switch
        {
            0 => new Vector2(r.XMax, r.YMax),
            1 => new Vector2(r.XMin, r.YMax),
            2 => new Vector2(r.XMin, r.YMin),
            _ => new Vector2(r.XMax, r.YMin),
        };
        var dirX = corner is 1 or 2 ? 1 : -1;
        var dirY = corner is 2 or 3 ? 1 : -1;
        var wanted = Math.Max((point.X - anchor.X) * dirX, (point.Y - anchor.Y) * dirY * Aspect);
        var roomX = dirX > 0 ? PictureWidth - anchor.X : anchor.X;
        var roomY = dirY > 0 ? PictureHeight - anchor.Y : anchor.Y;
        var w = Math.Clamp(wanted, MinWidth, Math.Max(MinWidth, Math.Min(roomX, roomY * Aspect)));
        var h = w / Aspect;
        var x = dirX > 0 ? anchor.X : anchor.X - w;
        var y = dirY > 0 ? anchor.Y : anchor.Y - h;
        Rect = Clamp(new Rect(x, y, w, h));
    }

    /// <summary>The corner of the selection at a picture point within the reach, or -1.</summary>
    public int CornerAt(Vector2 point, float reach)
    {
        var r = Rect;
        Vector2[] corners = [new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(r.XMax, r.YMax), new(r.XMin, r.YMax)];
        var best = -1;
        var bestDistance = reach;
        for (var i = 0; i < 4; i++)
        {
            var d = Vector2.Distance(point, corners[i]);
            if (d <= bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    public bool Contains(Vector2 point) => point.X >= Rect.XMin && point.X <= Rect.XMax && point.Y >= Rect.YMin && point.Y <= Rect.YMax;

    private Rect Clamp(Rect r)
    {
        var w = Math.Min(r.Width, PictureWidth);
        var h = Math.Min(r.Height, PictureHeight);
        var x = Math.Clamp(r.X, 0, PictureWidth - w);
        var y = Math.Clamp(r.Y, 0, PictureHeight - h);
        return new Rect(x, y, w, h);
    }

    /// <summary>The largest width and height at the aspect ratio inside a box.</summary>
    private static (float W, float H) Fit(float boxW, float boxH, float aspect) =>
        boxW / boxH > aspect ? (boxH * aspect, boxH) : (boxW, boxW / aspect);
}
