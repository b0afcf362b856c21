/*
 * Draws a camera target in three known colours and reads it back three ways: as upright RGBA, as
 * bottom-up RGBA and as I420 packed on the GPU. The upright read is checked against two corner
 * colours first, because it is then the reference for the other two. The bottom-up read must equal
 * it row for row, while the I420 bytes are compared with what the processor makes of the same
 * upright pixels.
 */
using System.Numerics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Tests.Hosting;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class FrameReadbackTests
{
    private const int W = 720, H = 1280;

    /// <summary>A camera target with a red top half, a green bottom-left and a blue bottom-right quarter.</summary>
    private static (GameScene Scene, Camera Camera) Scene(WindowedHost host)
    {
        var scene = new GameScene(host.Graphics);
        var root = scene.CreateObject("recorder", isUi: true);
        var camera = root.AddComponent<Camera>();
        camera.Width = W;
        camera.Height = H;
        root.AddComponent<Canvas>().RenderCamera = camera;
        // Positions count from the target's centre with y upwards: the top box sits at H / 4 = 320
        // and is 640 high, so it spans 0 to 640, the whole upper half.
        void Box(string name, Vector2 centre, Vector2 size, Color color)
        {
            var o = scene.CreateObject(name, root);
            o.Rect!.AnchoredPosition = centre;
            o.Rect.SizeDelta = size;
            o.AddComponent<Image>().Color = color;
        }
        Box("top", new Vector2(0, H / 4f), new Vector2(W, H / 2f), Color.Red);
        Box("left", new Vector2(-W / 4f, -H / 4f), new Vector2(W / 2f, H / 2f), Color.Green);
        Box("right", new Vector2(W / 4f, -H / 4f), new Vector2(W / 2f, H / 2f), Color.Blue);
        host.Run(scene, frame => frame < 3);
        return (scene, camera);
    }

    [SkippableFact]
    public void A_frame_read_as_stored_or_converted_to_I420_on_the_GPU_matches_the_upright_RGBA_frame()
    {
        Display.Require();
        using var host = new WindowedHost("Pulsereel read-back test", 200, 200);
        var (_, camera) = Scene(host);

        var upright = new byte[W * H * 4];
        camera.ReadPixels(upright);
        Assert.Equal([255, 0, 0], upright[..3]);                           // top-left is red
        Assert.Equal([0, 0, 255], upright.AsSpan(((H - 1) * W + W - 1) * 4, 3).ToArray()); // bottom-right is blue

        var stored = new byte[W * H * 4];
        camera.ReadPixelsBottomUp(stored);
        for (var y = 0; y < H; y++)
            Assert.True(stored.AsSpan(y * W * 4, W * 4).SequenceEqual(upright.AsSpan((H - 1 - y) * W * 4, W * 4)), $"row {y} as stored is row {H - 1 - y} upright");

        var expected = new byte[Yuv420.Bytes(W, H)];
        Yuv420.FromRgba(upright, expected, W, H);
        var packed = new RenderTexture(Yuv420.PackedWidth(W), Yuv420.PackedHeight(H));
        var actual = new byte[Yuv420.Bytes(W, H)];
        // The pack step fills the texture that ReadPacked then copies out, so the two calls must
        // stay in this order.
        camera.PackYuv420(camera.Target, packed);
        camera.ReadPacked(packed, actual);
        var worst = expected.Zip(actual, (e, a) => Math.Abs(e - a)).Max();
        Assert.True(worst <= 2, $"the GPU's I420 differs from the processor's by up to {worst}");
        Assert.Equal(63, actual[0]);                        // Y of red (BT.709)
        // I420 stores all Y, then U, then V: 720 * 1280 = 921600 Y bytes plus 360 * 640 = 230400 U
        // bytes put the first V sample at 1152000.
        Assert.Equal(240, actual[W * H + W / 2 * H / 2 + 0]); // V of red, first chroma sample
    }
}
