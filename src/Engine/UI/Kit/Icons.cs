/*
 * Builds a set of single-colour icon sprites from distance formulas, without image files. Each
 * property initialiser passes a shape to Paint, which evaluates it for every pixel and wraps the
 * result as a sprite, so all the painting happens once, while an Icons object is constructed.
 * Shapes work on a unit square with y pointing down and are negative inside. Union takes the
 * smallest distance to join parts, Subtract cuts one part out of another, and a maximum keeps only
 * their overlap. Reuse one instance, because another would paint everything again.
 */
using System.Numerics;
using Pulsereel.Engine.Rendering;
using static Pulsereel.Engine.UI.Kit.IconPainter;

namespace Pulsereel.Engine.UI.Kit;

/// <summary>The app's icons, drawn by code so the project owns every pixel of them.</summary>
public sealed class Icons
{
    private const int Size = 96;
    /// <summary>
    /// A fraction of the square, not pixels: 0.09 of 96 is a line about 8.6 pixels wide.
    /// </summary>
    private const float Stroke = 0.09f;

    private static Vector2 V(float x, float y) => new(x, y);

    private static Sprite Make(string name, Shape shape) => Sprite.Whole(Paint(name, Size, shape));

    /// <summary>
    /// Both strokes end at the same point, where their round caps close the corner of the arrow.
    /// </summary>
    public Sprite Back { get; } = Make("back", p => Union(Segment(p, V(0.62f, 0.2f), V(0.32f, 0.5f), Stroke), Segment(p, V(0.32f, 0.5f), V(0.62f, 0.8f), Stroke)));

    public Sprite Close { get; } = Make("close", p => Union(Segment(p, V(0.25f, 0.25f), V(0.75f, 0.75f), Stroke), Segment(p, V(0.75f, 0.25f), V(0.25f, 0.75f), Stroke)));

    /// <summary>
    /// Subtracting 0.02 moves the outline outwards by about 2 pixels and rounds the triangle's
    /// corners.
    /// </summary>
    public Sprite Play { get; } = Make("play", p => Polygon(p, V(0.3f, 0.18f), V(0.82f, 0.5f), V(0.3f, 0.82f)) - 0.02f);

    public Sprite Pause { get; } = Make("pause", p => Union(Box(p, V(0.34f, 0.5f), V(0.09f, 0.3f), 0.04f), Box(p, V(0.66f, 0.5f), V(0.09f, 0.3f), 0.04f)));

    public Sprite Record { get; } = Make("record", p => Union(Ring(p, V(0.5f, 0.5f), 0.38f, 0.07f), Circle(p, V(0.5f, 0.5f), 0.24f)));

    /// <summary>
    /// The inner box is 0.08 smaller on every side, which leaves a frame of even thickness around
    /// the triangle.
    /// </summary>
    public Sprite Library { get; } = Make("library", p => Union(
        Subtract(Box(p, V(0.5f, 0.55f), V(0.36f, 0.27f), 0.06f), Box(p, V(0.5f, 0.55f), V(0.28f, 0.19f), 0.02f)),
        Polygon(p, V(0.44f, 0.44f), V(0.62f, 0.55f), V(0.44f, 0.66f)),
        Segment(p, V(0.24f, 0.16f), V(0.76f, 0.16f), 0.06f)));

    public Sprite Share { get; } = Make("share", p => Union(
        Circle(p, V(0.72f, 0.24f), 0.11f), Circle(p, V(0.28f, 0.5f), 0.11f), Circle(p, V(0.72f, 0.76f), 0.11f),
        Segment(p, V(0.72f, 0.24f), V(0.28f, 0.5f), 0.06f), Segment(p, V(0.28f, 0.5f), V(0.72f, 0.76f), 0.06f)));

    public Sprite Chat { get; } = Make("chat", p => Union(
        Subtract(Circle(p, V(0.52f, 0.46f), 0.34f), Circle(p, V(0.52f, 0.46f), 0.26f)),
        Polygon(p, V(0.2f, 0.86f), V(0.26f, 0.6f), V(0.42f, 0.74f)),
        Segment(p, V(0.4f, 0.4f), V(0.46f, 0.52f), 0.07f), Segment(p, V(0.46f, 0.52f), V(0.64f, 0.56f), 0.07f)));

    /// <summary>
    /// The two lower boxes overlap between x 0.56 and 0.60, so the figures merge into one
    /// silhouette.
    /// </summary>
    public Sprite Friends { get; } = Make("friends", p => Union(
        Circle(p, V(0.38f, 0.34f), 0.13f), Box(p, V(0.38f, 0.72f), V(0.22f, 0.14f), 0.12f),
        Circle(p, V(0.68f, 0.38f), 0.1f), Box(p, V(0.72f, 0.72f), V(0.16f, 0.12f), 0.1f)));

    public Sprite Music { get; } = Make("music", p => Union(
        Circle(p, V(0.34f, 0.74f), 0.12f), Circle(p, V(0.72f, 0.66f), 0.12f),
        Segment(p, V(0.44f, 0.72f), V(0.44f, 0.22f), 0.07f), Segment(p, V(0.82f, 0.64f), V(0.82f, 0.14f), 0.07f),
        Segment(p, V(0.44f, 0.24f), V(0.82f, 0.15f), 0.1f)));

    /// <summary>
    /// The triangle points down with its tip at x 0.24, which is the ring's leftmost point (0.52 -
    /// 0.28), so it reads as an arrowhead on the circle.
    /// </summary>
    public Sprite Restore { get; } = Make("restore", p => Union(Ring(p, V(0.52f, 0.5f), 0.28f, 0.07f), Polygon(p, V(0.1f, 0.52f), V(0.38f, 0.52f), V(0.24f, 0.74f))));

    public Sprite Undo { get; } = Make("undo", p => Union(Polygon(p, V(0.12f, 0.42f), V(0.38f, 0.2f), V(0.38f, 0.64f)),
        Union(Segment(p, V(0.34f, 0.42f), V(0.62f, 0.42f), Stroke), Union(Segment(p, V(0.62f, 0.42f), V(0.8f, 0.6f), Stroke), Segment(p, V(0.8f, 0.6f), V(0.62f, 0.8f), Stroke)))));

    /// <summary>
    /// Mirrors Undo, with each x replaced by 1 - x (0.12 becomes 0.88); change both together to
    /// keep them a pair.
    /// </summary>
    public Sprite Redo { get; } = Make("redo", p => Union(Polygon(p, V(0.88f, 0.42f), V(0.62f, 0.2f), V(0.62f, 0.64f)),
        Union(Segment(p, V(0.66f, 0.42f), V(0.38f, 0.42f), Stroke), Union(Segment(p, V(0.38f, 0.42f), V(0.2f, 0.6f), Stroke), Segment(p, V(0.2f, 0.6f), V(0.38f, 0.8f), Stroke)))));

    public Sprite TextIcon { get; } = Make("text", p => Union(Segment(p, V(0.22f, 0.22f), V(0.78f, 0.22f), 0.1f), Segment(p, V(0.5f, 0.22f), V(0.5f, 0.8f), 0.1f)));

    public Sprite Star { get; } = Make("star", p =>
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top, as y points down, and moves 36 degrees per point. Even points are
            // the tips and odd ones the notches.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.42f : 0.18f;
            // The centre sits at 0.53 because the top tip reaches 0.42 up but the lower tips only
            // 0.34 down; the star then spans y 0.11 to 0.87, nearly centred.
            pts[i] = V(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        // A star is not convex: join five triangles around a pentagon.
        var d = Polygon(p, pts[1], pts[3], pts[5], pts[7], pts[9]);
        // Each tip forms a triangle with the notches beside it; adding 9 modulo 10 steps back one
        // point, so tip 0 pairs with points 9 and 1.
        for (var i = 0; i < 10; i += 2) d = MathF.Min(d, Polygon(p, pts[(i + 9) % 10], pts[i], pts[i + 1]));
        return d;
    });

    public Sprite Mail { get; } = Make("mail", p => Union(
        Subtract(Box(p, V(0.5f, 0.5f), V(0.36f, 0.26f), 0.05f), Box(p, V(0.5f, 0.5f), V(0.29f, 0.19f), 0.01f)),
        Segment(p, V(0.18f, 0.3f), V(0.5f, 0.54f), 0.07f), Segment(p, V(0.5f, 0.54f), V(0.82f, 0.3f), 0.07f)));

    public Sprite Trash { get; } = Make("trash", p => Union(
        Subtract(Polygon(p, V(0.24f, 0.3f), V(0.76f, 0.3f), V(0.7f, 0.86f), V(0.3f, 0.86f)), Polygon(p, V(0.32f, 0.36f), V(0.68f, 0.36f), V(0.63f, 0.8f), V(0.37f, 0.8f))),
        Segment(p, V(0.18f, 0.22f), V(0.82f, 0.22f), 0.07f), Segment(p, V(0.42f, 0.14f), V(0.58f, 0.14f), 0.07f),
        Segment(p, V(0.45f, 0.44f), V(0.46f, 0.72f), 0.05f), Segment(p, V(0.55f, 0.44f), V(0.54f, 0.72f), 0.05f)));

    public Sprite NoSignal { get; } = Make("nosignal", p =>
    {
        var c = V(0.5f, 0.8f);
        // Negative inside a wedge that opens upwards: 0.4 above c it is 0.36 wide to each side.
        // Below c it is positive, so the maximum with each ring leaves only an arc above the dot.
        var cone = MathF.Abs(p.X - c.X) - (c.Y - p.Y) * 0.9f; // the upward quarter of a circle around c
        return Union(
            MathF.Max(Ring(p, c, 0.56f, 0.08f), cone),
            MathF.Max(Ring(p, c, 0.36f, 0.08f), cone),
            Circle(p, c, 0.08f),
            Segment(p, V(0.16f, 0.12f), V(0.84f, 0.88f), 0.08f));
    });

    public Sprite Video { get; } = Make("video", p => Union(
        Box(p, V(0.42f, 0.5f), V(0.26f, 0.2f), 0.06f), Polygon(p, V(0.7f, 0.5f), V(0.88f, 0.32f), V(0.88f, 0.68f))));

    public Sprite Check { get; } = Make("check", p => Union(Segment(p, V(0.22f, 0.52f), V(0.42f, 0.72f), Stroke), Segment(p, V(0.42f, 0.72f), V(0.8f, 0.3f), Stroke)));

    /// <summary>An open ring with a gap, turned by the loading animation.</summary>
    public Sprite Spinner { get; } = Sprite.Whole(Paint("spinner", 128, p =>
    {
        var d = Ring(p, V(0.5f, 0.5f), 0.4f, 0.09f);
        var angle = MathF.Atan2(p.Y - 0.5f, p.X - 0.5f);
        // Cuts a gap of 1.4 radians, about 80 degrees, at the lower right. A distance of at least
        // 0.02 is over 2 pixels outside at size 128, so the gap is fully transparent.
        return angle is > 0.2f and < 1.6f ? MathF.Max(d, 0.02f) : d;
    }));

    /// <summary>
    /// The radius stops short of 0.5 to leave nearly 4 pixels for the smooth edge.
    /// </summary>
    public Sprite Dot { get; } = Make("dot", p => Circle(p, V(0.5f, 0.5f), 0.46f));
}
