/*
 * Builds the cropper's screen in code and hands its pieces to a CropperOverlay, which runs the
 * crop from Bind onwards. The constructor starts a background warm-up of the methods involved;
 * Show lays out the bars, picture, shades, edges, corner handles and oval, wires the two buttons
 * and binds last. The latest overlay is kept in _open, from which IsOpen and the next Show tell
 * whether a cropper is still up. The warm-up and Show share one ring texture through a Lazy.
 */
using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The in-app image cropper over the whole window. It works in memory and writes no file; <see cref="TemporaryFolder"/>
/// names the one folder in the data folder that is its own, for whoever clears cropper leftovers.
/// </summary>
public sealed class DesktopImageCropper : IImageCropper
{
    public const string TemporaryFolderName = "picker-temp";

    private readonly GameScene scene;

    public DesktopImageCropper(GameScene scene, string dataFolder)
    {
        this.scene = scene;
        TemporaryFolder = Path.Combine(dataFolder, TemporaryFolderName);
        // The cropper's code is compiled on a worker now rather than in the frame that first opens it.
        Task.Run(Prepare);
    }

    private static void Prepare()
    {
        // DeclaredOnly leaves out inherited methods, so the engine's base classes are not walked
        // again for each type.
        foreach (var type in new[] { typeof(DesktopImageCropper), typeof(CropperOverlay), typeof(CropSelection), typeof(UiKit) })
            foreach (var method in type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly))
            {
                // An abstract method has no body to compile, and an open generic one cannot be
                // prepared without its type arguments.
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                // The try sits inside the loop so that one method that cannot be prepared does not
                // stop the ones after it.
                try
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
                {
                    // A method the runtime cannot prepare ahead is compiled on its first call as usual.
                }
            }
        // Reading Value here draws the ring on the worker, which spares the first Show the loop
        // over 256 × 256 pixels if this has finished by then.
        _ = Ring.Value;
    }

    /// <summary>
    /// Lazy's default mode runs the factory once under a lock, so a Show that comes while the
    /// worker is drawing waits for that same texture.
    /// </summary>
    private static readonly Lazy<Texture> Ring = new(() => RingTexture(256, 5));

    private CropperOverlay? _open;

    public string TemporaryFolder { get; }

    /// <summary>
    /// An overlay already marked for destruction counts as closed, even while its component is
    /// still alive.
    /// </summary>
    public bool IsOpen => Component.IsAlive(_open) && !_open!.SceneObject.IsDestroyPending;

    /// <summary>The open cropper, for tests.</summary>
    public CropperOverlay? Overlay => IsOpen ? _open : null;

    public void Show(Texture picture, CropResult onResult, CropSettings settings, CropResizePolicy? resize = null)
    {
        // The earlier cropper is cancelled before the new one is built, because _open can track
        // just one overlay.
        if (IsOpen) _open!.Cancel();
        var root = UiKit.Overlay(scene, "CropperOverlay");
        UiKit.Fill(root, "Backdrop", Palette.Backdrop);

        var top = UiKit.Child(root, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -CropperOverlay.TopBar / 2), new Vector2(0, CropperOverlay.TopBar));
        UiKit.Label(top, "Title", "Crop your photo", 36, bold: true);

        // The view fills the space between the bars. With a top bar of 100 and a bottom bar of 200
        // it is 300 shorter than the window and shifted up by 50, which leaves exactly 100 above
        // and 200 below.
        var view = UiKit.Child(root, "View", Vector2.Zero, Vector2.One, new Vector2(0, (CropperOverlay.BottomBar - CropperOverlay.TopBar) / 2), new Vector2(0, -(CropperOverlay.TopBar + CropperOverlay.BottomBar)));
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<Mask>();
        var shown = Centred(view, "Picture").AddComponent<RawImage>();
        shown.Color = Color.Clear;
        shown.RaycastTarget = false;
        var dims = new RectTransform[4];
        // Shades, edges and handles start centred with zero size; the overlay gets their
        // transforms in Bind.
        for (var i = 0; i < 4; i++) dims[i] = Plain(view, "Dim" + i, Palette.Shade);
        var oval = Centred(view, "Oval");
        var ring = oval.AddComponent<RawImage>();
        ring.Texture = Ring.Value;
        ring.RaycastTarget = false;
        var edges = new RectTransform[4];
        for (var i = 0; i < 4; i++) edges[i] = Plain(view, "Edge" + i, new Color(1, 1, 1, 0.9f));
        var handles = new RectTransform[4];
        for (var i = 0; i < 4; i++) handles[i] = Plain(view, "Corner" + i, Palette.Accent);
        var status = UiKit.Label(view, "Status", "Loading…", 30);

        var bottom = UiKit.Child(root, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, CropperOverlay.BottomBar / 2), new Vector2(0, CropperOverlay.BottomBar));
        bottom.AddComponent<Image>().Color = Palette.Bar;
        var cancel = UiKit.Button(bottom, "CancelButton", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(240, 90), "Cancel");
        var done = UiKit.Button(bottom, "DoneButton", new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(240, 90), "Done", Palette.Accent);

        var overlay = root.AddComponent<CropperOverlay>();
        cancel.Button.Clicked += overlay.Cancel;
        done.Button.Clicked += overlay.Done;
        _open = overlay;
        overlay.Bind(picture, settings, onResult, resize, view.Rect!, shown, dims, edges, handles, oval.Rect!, status);
    }

    private static SceneObject Centred(SceneObject parent, string name) =>
        UiKit.Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Makes a zero-sized coloured rectangle that ignores pointer hits, so it does not block what
    /// lies beneath it.
    /// </summary>
    private static RectTransform Plain(SceneObject parent, string name, Color color)
    {
        var o = Centred(parent, name);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return o.Rect!;
    }

    /// <summary>A white ring on transparent pixels; stretched over the selection it draws the oval.</summary>
    private static Texture RingTexture(int side, float thickness)
    {
        var px = new byte[side * side * 4];
        var r = side / 2f;
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            // Distance from the texture's centre to the pixel's centre, hence the added 0.5.
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            // Alpha is full near the ring's middle line and fades over one pixel at both sides.
            // For side 256 and thickness 5 that line has radius 123: a distance of 124 gives 1,
            // 125 gives 0.5 and 125.5 gives 0, so the ring stays inside the texture.
            var a = Math.Clamp(thickness / 2 - MathF.Abs(d - (r - thickness)), 0, 1);
            var i = (y * side + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return new Texture(side, side, px, "oval");
    }
}
