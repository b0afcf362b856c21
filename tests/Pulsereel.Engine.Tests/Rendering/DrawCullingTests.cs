using System.Numerics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Rendering.Raylib;

namespace Pulsereel.Engine.Tests.Rendering;

/// <summary>Draws that cannot change a target are skipped; anything that may touch a pixel is drawn.</summary>
public class DrawCullingTests
{
    private static Vertex[] Quad(float x, float y, float w, float h, byte alpha = 255)
    {
        Vertex V(float px, float py) => new(new Vector2(px, py), Vector2.Zero, 255, 255, 255, alpha);
        return [V(x, y), V(x + w, y), V(x + w, y + h), V(x, y), V(x + w, y + h), V(x, y + h)];
    }

    [Fact]
    public void Only_a_draw_with_every_vertex_transparent_is_invisible()
    {
        Assert.True(DrawCulling.Invisible(Quad(0, 0, 10, 10, alpha: 0)));
        var oneCorner = Quad(0, 0, 10, 10, alpha: 0);
        oneCorner[4] = oneCorner[4] with { A = 1 };
        Assert.False(DrawCulling.Invisible(oneCorner));
        Assert.False(DrawCulling.Invisible(Quad(0, 0, 10, 10)));
    }

    [Theory]
    // A 100 x 200 target; quads as (x, y, width, height).
    [InlineData(10, 10, 20, 20, false)]     // inside
    [InlineData(-50, -50, 60, 60, false)]   // overlaps the top-left corner
    [InlineData(90, 190, 50, 50, false)]    // overlaps the bottom-right corner
    [InlineData(-2000, 0, 5000, 10, false)] // wider than the target, crossing it
    [InlineData(-30, 10, 30, 10, true)]     // left of it, touching the edge
    [InlineData(100, 10, 30, 10, true)]     // right of it, touching the edge
    [InlineData(10, -40, 10, 30, true)]     // above
    [InlineData(10, 250, 10, 30, true)]     // below
    public void A_draw_whose_bounds_miss_the_target_is_outside(float x, float y, float w, float h, bool outside) =>
        Assert.Equal(outside, DrawCulling.Outside(Quad(x, y, w, h), 100, 200, clip: null));

    [Fact]
    public void The_clip_rectangle_narrows_the_target_and_odd_positions_are_drawn()
    {
        var clip = (40, 40, 20, 20);
        Assert.True(DrawCulling.Outside(Quad(0, 0, 30, 30), 100, 200, clip));
        Assert.False(DrawCulling.Outside(Quad(0, 0, 45, 45), 100, 200, clip));
        Assert.True(DrawCulling.Outside(Quad(10, 10, 10, 10), 100, 200, (0, 0, 0, 0)));
        var broken = Quad(-50, -50, 10, 10);
        broken[0] = broken[0] with { Position = new Vector2(float.NaN, 0) };
        Assert.False(DrawCulling.Outside(broken, 100, 200, null));
    }
}
