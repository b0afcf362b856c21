using System.Collections;
using Pulsereel.App.Audio;
using Pulsereel.App.Effects;
using Pulsereel.App.Shell;
using Pulsereel.App.Soundtrack;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Pulsereel.App.Photos;

namespace Pulsereel.App.Templates;

/// <summary>
/// Turns a cached template package into the live template in the recorder canvas: the root copied from the package,
/// its sound, background video and editing controls set from the controller's record, the photo strip, and the
/// editing panel. Its task runs on the controller.
/// </summary>
public sealed class TemplateAssembly(GeneralManager gm)
{
    /// <summary>The running assembly.</summary>
    private FrameTask? _running;

    public bool IsRunning => _running is { IsDone: false };

    /// <summary>The component types a package may name: the engine's and the app's.</summary>
    private ComponentRegistry Registry => gm.Scene.Services.Get<ComponentRegistry>() ?? AppComponents.Registry;

    /// <summary>Takes a template record (with local paths) and starts its assembly from the package file.</summary>
    public void LoadTemplate(TemplateRecord record)
    {
        gm.no_of_frames = record.PhotoSlots;
        gm.isAudio = record.IsAudio;
        gm.isVideo = record.IsVideo;
        gm.assetUrl = record.AssetUrl;
        gm.videoUrl = record.VideoUrl;
        gm.assetName = record.AssetName;
        gm.greenUrl = record.GreenUrl;
        gm.isText = record.IsText;
        _running = gm.StartTask(LoadFromMemoryAsync(record.AssetUrl));
    }

    /// <summary>
    /// Once the template root has been destroyed (the user left it, a recording ended, or the next assembly replaced
    /// it), the controller's references to it go too, so that the template's pictures, sound and GPU objects are
    /// released with it instead of living on until the next template opens.
    /// </summary>
    public void ForgetDestroyedTemplate()
    {
        if (gm.Visualizers is not { IsDestroyed: true }) return;
        gm.Visualizers = null;
        gm.defaultsound = null;
        gm.defaultaudioClip = null;
        gm.changeImages = new List<SceneObject>();
        gm.slotPlaceholders = new List<Texture?>();
        gm.resetaniation = null;
    }

    /// <summary>
    /// Stops an assembly at a faulty step: the log says why (unless the package's own rejection already did), the
    /// package is let go, the waiting overlay goes, the user is told, and a cached package that failed its check is
    /// removed so that the next tap downloads it again.
    /// </summary>
    private void StopAssembly(string? why, bool packageIsFaulty = false)
    {
        if (why is not null) gm.Log.Error($"Template '{gm.assetName}' cannot be opened: {why}");
        gm.bundle?.Unload();
        gm.bundle = null;
        gm.allObjects[Panels.Waiting].SetActive(false);
        gm.ShowToast(TemplateFetch.RefusedToast);
        var package = gm.assetUrl;
        if (packageIsFaulty && gm.Cache is { } cache && package.StartsWith(cache.Folder + "/", StringComparison.Ordinal))
            Pulsereel.Platform.Web.WebClient.Discard(package);
    }

    public IEnumerator LoadFromMemoryAsync(string path)
    {
        var load = AssetPackage.LoadFromFileAsync(path, registry: Registry, log: gm.Log);
        yield return load;
        gm.bundle = load.Package;
        if (gm.bundle is not { } bundle)
        {
            StopAssembly(load.Error is null ? "the package does not load" : null, packageIsFaulty: true);
            yield break;
        }
        yield return null;

        var request = bundle.LoadAssetAsync(PackageContract.TemplateRoot);
        yield return request;
        if (request.Blueprint is not { } blueprint)
        {
            StopAssembly(request.Error ?? $"the package has no \"{PackageContract.TemplateRoot}\" blueprint");
            yield break;
        }
        if (gm.RecorderCanvas is not { } canvas)
        {
            StopAssembly("there is no recorder canvas");
            yield break;
        }

        gm.Scene.DestroyChildren(canvas);
        var root = gm.Scene.Instantiate(blueprint);
        gm.Visualizers = root;
        if (root.GetComponent<Visualizer>() is not { } visualizer)
        {
            StopAssembly("its root has no Visualizer");
            yield break;
        }
        // Look inside the new root: a holder of the previous template may still be in the scene until the frame ends.
        var holder = FindActive(root, o => o.Name == PackageContract.ParticleHolder);
        if (holder is null)
        {
            StopAssembly($"it has no active \"{PackageContract.ParticleHolder}\"");
            yield break;
        }
        visualizer.particleEffectHolder = holder;
        gm.templateOwnEffect = EffectStrip.Of(visualizer);
        gm.chosenEffectId = EffectStrip.NoEffect;
        EffectStrip.MarkChosen(gm);

        root.SetParent(canvas, worldPositionStays: false);
        root.SetAsFirstSibling();
        root.Transform.LocalScale = Vector3.One;
        if (root.Rect is { } rect)
        {
            rect.AnchoredPosition3D = Vector3.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        root.Name = PackageContract.TemplateRoot;

        if (gm.isVideo == 1)
        {
            // Active within the template: the recorder canvas above it may be hidden at this point.
            var picture = FirstActiveInTemplate<RawImage>(root);
            var player = FirstActiveInTemplate<VideoPlayer>(root);
            if (picture is null || player is null)
            {
                StopAssembly("a video template needs a raw image and a video player");
                yield break;
            }
            picture.Transform.LocalScale = new Vector3(1.5f);
            player.Url = gm.greenUrl;
            player.WaitForFirstFrame = false;
            player.AudioOutputMode = VideoAudioOutputMode.None;
        }

        var source = root.GetComponent<AudioSource>() ?? root.AddComponent<AudioSource>();
        gm.defaultsound = source;
        gm.defaultaudioClip = source.Clip;
        gm.songPart.NewSong();
        // Controls whose operation is not bound stay hidden even where the template allows them.
        UiKit.ShowIfBound(gm.ChangeTextButton, gm.isText == 1);
        UiKit.ShowIfBound(gm.ChangeSoundButton, gm.isAudio == 1);
        source.Loop = gm.isAudio == 1;
        gm.resetaniation = gm.StartTask(gm.restartAudio());

        yield return new WaitForSeconds(0.5);
        canvas.SetActive(true);
        gm.changeImages = new List<SceneObject>(new SceneObject[Math.Max(0, gm.no_of_frames)]);
        gm.slotPlaceholders = new List<Texture?>(new Texture?[Math.Max(0, gm.no_of_frames)]);
        foreach (var child in root.Children) child.SetActive(true);
        if (gm.photoHolder is not null) gm.Scene.DestroyChildren(gm.photoHolder);

        for (var j = 0; j < gm.no_of_frames; j++)
        {
            var tag = PackageContract.SlotTag(j);
            var slot = FindActive(root, o => o.Tag == tag) ?? gm.Scene.FindWithTag(tag);
            // A slot needs its image; a picture is optional, the user's photo fills it later.
            if (slot?.GetComponent<Image>() is not { } slotImage)
            {
                StopAssembly($"photo slot {j} is missing or has no image");
                yield break;
            }
            gm.changeImages[j] = slot;
            gm.slotPlaceholders[j] = slotImage.Sprite?.Texture;
            if (gm.photoPrefab is null || gm.photoHolder is null) continue;
            var item = gm.Scene.Instantiate(gm.photoPrefab, gm.photoHolder);
            if (item.GetComponent<PickImage>() is { } picker) picker.imageId = j;
            item.Transform.LocalScale = Vector3.One;
            item.Name = "photoPrefab" + j;
            if (item.ChildCount == 0) continue;
            var picture = item.GetChild(0);
            picture.Tag = tag;
            if (picture.GetComponent<Image>() is { } image) image.Sprite = slotImage.Sprite;
        }

        gm.topBar?.SetActive(false);
        gm.DisableAllExceptMe(gm.allObjects[Panels.Editing]);
        gm.photoScrollView?.SetActive(gm.no_of_frames > 0);
        canvas.SetActive(true);
        root.SetActive(true);
        bundle.Unload();
        gm.bundle = null;
    }

    private static T? FirstActiveInTemplate<T>(SceneObject root) where T : Component
    {
        foreach (var o in root.DepthFirst())
        {
            var active = true;
            for (var p = o; p is not null && active; p = p == root ? null : p.Parent) active = p.ActiveSelf;
            if (active && o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject root, Func<SceneObject, bool> match) =>
        root.DepthFirst().FirstOrDefault(o => o.ActiveInHierarchy && !o.IsDestroyPending && match(o));
}
