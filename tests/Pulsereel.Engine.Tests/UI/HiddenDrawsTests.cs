/*
 * Checks what DrawList leaves out or cuts when it replays with leaveHidden set. Rect builds a
 * quad, Replay records quads in drawing order into a new list and plays them to a DrawRecorder,
 * and the tests count the surviving draws or inspect their vertices. An untouched quad has six
 * vertices, so any other number means it was cut.
 */
using System.Numerics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

/// <summary>Draws under later opaque rectangles are left out, or cut down to the strips around them, and nothing else is.</summary>
public class HiddenDrawsTests
{
    private static readonly Texture OpaquePhoto = Texture.Solid(4, 4, 200, 100, 50);
    private static readonly Texture SeeThroughPhoto = Texture.Solid(4, 4, 200, 100, 50, 128);

    /// <summary>
    /// Two triangles, a b c and a c d, with texture coordinates from 0 to 1 across the rectangle. A
    /// non-zero uvTurn shifts the coordinate of corner b alone, so the texture no longer follows
    /// the axes while the shape stays a plain rectangle.
    /// </summary>
    private static Vertex[] Rect(float x0, float y0, float x1, float y1, byte alpha = 255, float uvTurn = 0)
    {
        Vertex V(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v), 255, 255, 255, alpha);
        var (a, b, c, d) = (V(x0, y0, 0, 0), V(x1, y0, 1, uvTurn), V(x1, y1, 1, 1), V(x0, y1, 0, 1));
        return [a, b, c, a, c, d];
    }

    /// <summary>
    /// Covers the full 720 by 1280 window and the whole command range, so nothing is lost to
    /// clipping. Each call has its own recorder, which keeps results apart.
    /// </summary>
    private static List<DrawRecorder.Draw> Replay(params (Texture? Texture, Vertex[] Vertices, Material? Material)[] draws)
    {
        var recorder = new DrawRecorder();
        var list = new DrawList(recorder);
        list.Reset((720, 1280));
        foreach (var (texture, vertices, material) in draws) list.DrawTriangles(texture, vertices, material, 0);
        list.Replay(recorder, (0, 0, 720, 1280), 0, list.Commands.Count, leaveHidden: true);
        return recorder.Draws;
    }

    /// <summary>
    /// The last column says whether the cover hides what is below. Opacity needs both texture and
    /// vertices to be opaque: even an alpha of 254 keeps the lower draw.
    /// </summary>
    public static TheoryData<string, Texture?, byte, bool> Covers => new()
    {
        { "an opaque fill", null, 255, true },
        { "an opaque photo", OpaquePhoto, 255, true },
        { "a photo with see-through pixels", SeeThroughPhoto, 255, false },
        { "a faded fill", null, 254, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_draw_wholly_under_a_later_rectangle_is_left_out_only_when_that_one_is_opaque(string what, Texture? cover, byte alpha, bool hides)
    {
        // The cover reaches 10 pixels past this rectangle on each side, so only its opacity
        // decides.
        var under = Rect(100, 100, 200, 200);
        var draws = Replay((null, under, null), (cover, Rect(90, 90, 210, 210, alpha), null));
        Assert.True(draws.Count == (hides ? 1 : 2), what);
    }

    [Fact]
    public void A_rotated_or_shaded_cover_hides_nothing()
    {
        var material = new Material(new Shader("plain", "void main() {}"));
        var turned = Rect(90, 90, 210, 210);
        // Index 1 is the corner used by one triangle only, so moving it keeps the quad in one
        // piece. The shape still encloses the lower rectangle, but it is no longer aligned to the
        // axes and so may not count as a cover.
        turned[1].Position = new Vector2(215, 95);
        Assert.Equal(2, Replay((null, Rect(100, 100, 200, 200), null), (null, turned, null)).Count);
        Assert.Equal(2, Replay((null, Rect(100, 100, 200, 200), null), (null, Rect(90, 90, 210, 210), material)).Count);
        // An earlier cover hides nothing drawn after it.
        Assert.Equal(2, Replay((null, Rect(90, 90, 210, 210), null), (null, Rect(100, 100, 200, 200), null)).Count);
    }

    [Fact]
    public void A_background_partly_under_a_photo_is_drawn_as_the_strips_around_it_with_its_own_texture_coordinates()
    {
        var background = Rect(0, 0, 720, 1280);
        var draws = Replay((OpaquePhoto, background, null), (OpaquePhoto, Rect(60.5f, 200.25f, 660.5f, 960.75f), null));
        Assert.Equal(2, draws.Count);
        var strips = draws[0].Vertices;
        // Four strips of two triangles each surround the photo.
        Assert.Equal(24, strips.Length);
        // The strips and the pixels the photo covers wholly (x 61..659, y 201..959) make the background once.
        var area = 0f;
        for (var i = 0; i < strips.Length; i += 3)
        {
            var (a, b, c) = (strips[i].Position, strips[i + 1].Position, strips[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // Only wholly covered pixels may be removed. From 60.5 to 660.5 these are 61 to 659, 599
        // columns, and from 200.25 to 960.75 they are 201 to 959, 759 rows.
        Assert.Equal(720f * 1280 - 599 * 759, area, 1f);
        foreach (var v in strips)
        {
            Assert.False(v.Position.X > 61 && v.Position.X < 660 && v.Position.Y > 201 && v.Position.Y < 960, $"{v.Position} lies under the photo");
            // The background spans the window with coordinates 0 to 1, so each new vertex must
            // have its position divided by the window size, or the picture would shift in the
            // strips.
            Assert.Equal(v.Position.X / 720, v.Uv.X, 5);
            Assert.Equal(v.Position.Y / 1280, v.Uv.Y, 5);
        }
    }

    [Fact]
    public void Only_plain_rectangles_are_cut_and_a_small_hidden_part_is_drawn_whole()
    {
        var skewedUv = Rect(0, 0, 720, 1280, uvTurn: 0.5f);
        var halfResolution = new Material(new Shader("soft", "void main() {}"));
        // A material that renders at half its resolution keeps its quad whole.
        halfResolution.SetFloat(Material.InternalResolutionProperty, 0.5f);
        // Hides about half of the window, enough to be worth cutting, so the first two cases stay
        // whole only because of their coordinates or material.
        var photo = (OpaquePhoto, Rect(60, 200, 660, 960), (Material?)null);
        Assert.Equal(6, Replay((OpaquePhoto, skewedUv, null), photo)[0].Vertices.Length);
        Assert.Equal(6, Replay((OpaquePhoto, Rect(0, 0, 720, 1280), halfResolution), photo)[0].Vertices.Length);
        // Here the cover is 90 by 90, under one percent of the background, too little to cut for.
        Assert.Equal(6, Replay((null, Rect(0, 0, 720, 1280), null), (null, Rect(10, 10, 100, 100), null))[0].Vertices.Length);
    }
}
