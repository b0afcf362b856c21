using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Photos;

/// <summary>
/// The app with a template open whose photo slots the test shapes, and a gallery and cropper the test answers.
/// Slot 0 is carried by two objects ("Photo0" 120 x 80, then "Photo0Big" 300 x 200 with a raw image too);
/// slot 1 by one 200 x 200 object; slot 2 is 0 high. Every default picture is 360 x 360 pixels.
/// </summary>
public sealed class PhotoTemplate : IDisposable
{
    public PhotoTemplate()
    {
        App = new AppHarness();
        App.Scene.Services.Add<Platform.Pickers.IGalleryPicker>(Gallery);
        App.Scene.Services.Add<Platform.Pickers.IImageCropper>(Cropper);
        var path = App.Folder.Combine("photos.prpk");
        File.WriteAllBytes(path, Package());
        App.Manager.LoadTemplate(1, 3, 1, 0, 0, path, "", "", "Photos");
        Assert.True(App.Host!.StepUntil(() => App.Panel(Panels.Editing).ActiveSelf && App.Manager.photoHolder!.ChildCount == 3));
        App.Scene.Log.Enabled = true;
        // Packages hold no animation clips yet; the template gets its player here.
        var animator = Root.AddComponent<AnimationPlayer>();
        animator.AddState("Show", new AnimationClip("Show", loop: true, length: 3));
        animator.Play("Show");
        Gallery.Files["/pictures/a.jpg"] = Texture.Solid(640, 480, 1, 2, 3);
    }

    public AppHarness App { get; }
    public FakeGallery Gallery { get; } = new();
    public FakeCropper Cropper { get; } = new();

    public SceneObject Root => App.Manager.Visualizers!;
    public AnimationPlayer Animator => Root.GetComponent<AnimationPlayer>()!;
    public AudioSource Sound => Root.GetComponent<AudioSource>()!;
    public SceneObject StripItem(int slot) => App.Manager.photoHolder!.GetChild(slot);

    /// <summary>Lets the template play a while, so that a restart shows.</summary>
    public void PlayOn(double seconds = 0.7) => App.Host!.RunFor(seconds);

    public void Dispose() => App.Dispose();

    private static byte[] Package()
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        root.AddComponent<Visualizer>();
        root.AddComponent<AudioSource>().Clip = new AudioClip("tone", new float[48000 * 2 * 4], 2, 48000);
        root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        Slot(root, "Photo0", 0, 120, 80);
        Slot(root, "Photo0Big", 0, 300, 200).AddComponent<RawImage>();
        Slot(root, "Photo1", 1, 200, 200);
        Slot(root, "Photo2", 2, 50, 0);
        var hidden = root.Add(new SceneObject("Extras", isUi: true));
        hidden.SetActive(false);
        var writer = new AssetPackageWriter(AppComponents.Create());
        writer.AddBlueprint("Visualizer", root);
        return writer.ToArray();
    }

    private static SceneObject Slot(SceneObject root, string name, int slot, int width, int height)
    {
        var o = root.Add(new SceneObject(name, isUi: true));
        o.Tag = "Image" + slot;
        o.Rect!.SizeDelta = new Vector2(width, height);
        // The default picture's pixel size differs from the slot's rectangle, as a template's often does: the crop
        // must follow the rectangle.
        var texture = new Texture(360, 360, null, name);
        o.AddComponent<Image>().Sprite = new Sprite(texture, new Rect(0, 0, 360, 360), new Vector2(0.5f, 0.5f));
        return o;
    }
}
