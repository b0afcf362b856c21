/*
 * Checks the vertices and materials that an Image emits once a UIGradient or UIEffect is attached.
 * Scene builds a canvas with one 200 by 100 element on a DrawRecorder, a test adds the component,
 * and a host step renders it into the recorder's list. The recorder clears that list whenever a
 * target begins, so after each step it holds only the latest frame, and tests can change the
 * component and step again.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Rendering.Shaders;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

public class GradientAndEffectTests
{
    /// <summary>
    /// Builds the canvas and element apart from the scene and places them together at the end.
    /// Components that a test adds later still take effect, because nothing is drawn before the
    /// first step.
    /// </summary>
    private static (HeadlessHost Host, DrawRecorder Device, SceneObject Element) Scene()
    {
        var device = new DrawRecorder();
        var host = new HeadlessHost(new GameScene(device));
        var canvas = new SceneObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var element = canvas.Add(new SceneObject("Element", isUi: true));
        element.Rect!.SizeDelta = new Vector2(200, 100);
        element.AddComponent<Image>();
        host.Scene.Place(canvas);
        return (host, device, element);
    }

    // Canvas centre is pixel (360, 640); the element spans x 260..460 and y 590..690 (y down).
    private static Vertex At(IEnumerable<Vertex> vs, float x, float y) => vs.First(v => Vector2.Distance(v.Position, new Vector2(x, y)) < 0.01f);

    [Theory]
    [InlineData(0f, 255, 0, 255, 0)]     // left red, right blue
    [InlineData(180f, 0, 255, 0, 255)]   // reversed
    [InlineData(90f, 255, 255, 0, 0)]    // bottom red, top blue
    public void Two_colours_run_across_the_element_in_the_rotated_direction(float rotation, byte leftBottomRed, byte rightBottomRed, byte leftTopRed, byte rightTopRed)
    {
        var (host, device, element) = Scene();
        element.AddComponent(new UIGradient { Gradient = ColorGradient.Of(Color.Red, Color.Blue), Rotation = rotation });
        host.Step();
        var vs = device.Draws.Single().Vertices;
        // Two colours need no extra vertices: the quad stays two triangles and the colours blend
        // between its corners.
        Assert.Equal(6, vs.Length);
        Assert.Equal(leftBottomRed, At(vs, 260, 690).R);
        Assert.Equal(rightBottomRed, At(vs, 460, 690).R);
        Assert.Equal(leftTopRed, At(vs, 260, 590).R);
        Assert.Equal(rightTopRed, At(vs, 460, 590).R);
        // Red and blue are complementary along this gradient, so blue must be what red leaves of
        // 255.
        Assert.Equal(255 - leftBottomRed, At(vs, 260, 690).B);
    }

    [Fact]
    public void Three_colours_split_the_mesh_where_the_middle_colour_sits()
    {
        var (host, device, element) = Scene();
        // Half opacity shows that the gradient is multiplied with the image's own colour: alpha
        // 0.5 becomes 128 in the vertices.
        element.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.5f);
        element.AddComponent(new UIGradient { Gradient = ColorGradient.Of(Color.Red, Color.Green, Color.Blue) });
        host.Step();
        var vs = device.Draws.Single().Vertices;
        Assert.True(vs.Length > 6 && vs.Length % 3 == 0);
        // Three evenly spaced colours put green halfway, at x = 360. Without vertices there,
        // blending from corner to corner would skip green altogether.
        var middle = vs.Where(v => MathF.Abs(v.Position.X - 360) < 0.01f).ToArray();
        Assert.NotEmpty(middle);
        Assert.All(middle, v => Assert.Equal((0, 255, 0, 128), (v.R, v.G, v.B, v.A)));
        Assert.Equal((255, 0, 0), (At(vs, 260, 690).R, At(vs, 260, 690).G, At(vs, 260, 690).B));
        Assert.Equal((0, 0, 255), (At(vs, 460, 590).R, At(vs, 460, 590).G, At(vs, 460, 590).B));
        // The split covers the same area as the quad.
        var area = 0f;
        for (var i = 0; i < vs.Length; i += 3)
        {
            var a = vs[i].Position; var b = vs[i + 1].Position; var c = vs[i + 2].Position;
            // Half the cross product of two edges is the triangle's area, and the absolute value
            // makes the winding irrelevant. A gap would lower the sum below 20000 and an overlap
            // would raise it.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(200 * 100, area, 1);
    }

    [Fact]
    public void The_effect_draws_with_its_grayscale_material_and_factors_unless_nothing_would_change()
    {
        var (host, device, element) = Scene();
        var effect = (UIEffect)element.AddComponent(new UIEffect { EffectMode = EffectMode.Grayscale, EffectFactor = 1, ColorFactor = 0 });
        host.Step();
        var draw = device.Draws.Single();
        Assert.Same(BuiltInShaders.UiEffect, draw.Material!.Shader);
        // The recorder copies a material's floats at each draw, so these are the values in force
        // when this frame was drawn.
        Assert.Equal(1f, draw.Floats["_EffectMode"]);
        Assert.Equal(1f, draw.Floats["_EffectFactor"]);
        Assert.Equal(0f, draw.Floats["_ColorFactor"]);

        effect.EffectFactor = 0;
        effect.ColorFactor = 1;
        effect.EffectColor = new Color(0.2f, 0.4f, 0.6f);
        host.Step();
        // With the grayscale factor at 0 the colour factor alone still keeps the effect's material
        // in use.
        Assert.Equal(0f, device.Draws[0].Floats["_EffectFactor"]);
        Assert.Equal(1f, device.Draws[0].Floats["_ColorFactor"]);
        Assert.Equal(0.4f, device.Draws[0].Floats["_EffectColorG"]);

        effect.ColorFactor = 0;
        host.Step();
        // Both factors are 0, so the image goes back to drawing without a material.
        Assert.Null(device.Draws[0].Material);

        var own = new Material(new Shader("own", "#version 330\nvoid main() {}"));
        element.GetComponent<Image>()!.Material = own;
        effect.EffectFactor = 1;
        host.Step();
        // A material set on the image wins over the effect, even with the effect's factor back at
        // 1.
        Assert.Same(own, device.Draws[0].Material);
    }
}
