using System.Collections;
using Pulsereel.App.Audio;
using Pulsereel.App.Session;
using Pulsereel.App.Soundtrack;
using Pulsereel.Engine.UI.Kit;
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
using Pulsereel.App.Drafts;

namespace Pulsereel.App.Templates;

/// <summary>
/// Turns a cached template package into the live template in the recorder canvas: the root copied from the package,
/// its sound, background video and editing controls set from the session's record, the photo strip, and the
/// editing panel. Its task runs on the host component.
/// </summary>
public sealed class TemplateAssembly(Component host, PanelSwitcher panels, Toast toast, TemplateSession session, TemplatePlayback playback, ITemplateParts parts)
{
    /// <summary>The running assembly.</summary>
    private FrameTask? _running;

    public bool IsRunning => _running is { IsDone: false };

    /// <summary>The longest the editing panel waits for a background video's first frame.</summary>
    public const double FirstVideoFrameSeconds = 1.5;

    /// <summary>The component types a package may name: the engine's and the app's.</summary>
    private ComponentRegistry Registry => host.Scene.Services.Require<ComponentRegistry>();

    /// <summary>Takes a template record (with local paths) and starts its assembly from the package file.</summary>
    public void LoadTemplate(TemplateRecord record)
    {
        session.PhotoSlotCount = record.PhotoSlots;
        session.IsAudio = record.IsAudio;
        session.IsVideo = record.IsVideo;
        session.AssetUrl = record.AssetUrl;
        session.VideoUrl = record.VideoUrl;
        session.AssetName = record.AssetName;
        session.GreenUrl = record.GreenUrl;
        session.IsText = record.IsText;
        _running = host.StartTask(LoadFromMemoryAsync(record.AssetUrl));
    }

    /// <summary>
    /// Stops an assembly at a faulty step: the log says why (unless the package's own rejection already did), the
    /// package is let go, a template root already placed goes with its sound and its restart, the waiting overlay
    /// goes, the user is told, and a cached package that failed its check is removed so that the next tap downloads
    /// it again.
    /// </summary>
    private void StopAssembly(string? why, bool packageIsFaulty = false)
    {
        if (why is not null) host.Log.Error($"Template '{session.AssetName}' cannot be opened: {why}");
        session.Package?.Unload();
        session.Package = null;
        // A template that cannot be edited must not go on playing, unseen, in the recorder canvas.
        host.StopTask(session.Restart);
        session.Restart = null;
        if (SceneObject.IsAlive(session.Root))
        {
            session.Sound?.Stop();
            host.Scene.Destroy(session.Root!);
        }
        session.Root = null;
        session.Sound = null;
        panels.Hide(Panels.Waiting);
        toast.Show(TemplateFetch.RefusedToast);
        var package = session.AssetUrl;
        if (packageIsFaulty && parts.Cache is { } cache && package.StartsWith(cache.Folder + "/", StringComparison.Ordinal))
            Pulsereel.Platform.Web.WebClient.Discard(package);
    }

    public IEnumerator LoadFromMemoryAsync(string path)
    {
        var load = AssetPackage.LoadFromFileAsync(path, host.Scene.Services.Get<PackageLimits>(), Registry, host.Log);
        yield return load;
        session.Package = load.Package;
        if (session.Package is not { } bundle)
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
        if (parts.RecorderCanvas is not { } canvas)
        {
            StopAssembly("there is no recorder canvas");
            yield break;
        }

        host.Scene.DestroyChildren(canvas);
        var root = host.Scene.Instantiate(blueprint);
        session.Root = root;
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
        session.ChosenEffect = TemplateSession.NoEffect;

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

        VideoPlayer? backgroundVideo = null;
        if (session.IsVideo == 1)
        {
            // Active within the template: the recorder canvas above it may be hidden at this point.
            var picture = FirstActiveInTemplate<RawImage>(root);
            var player = backgroundVideo = FirstActiveInTemplate<VideoPlayer>(root);
            if (picture is null || player is null)
            {
                StopAssembly("a video template needs a raw image and a video player");
                yield break;
            }
            picture.Transform.LocalScale = new Vector3(1.5f);
            // Until the first frame is decoded the surface has no texture; a plain quad of its colour would show instead.
            picture.DrawsWithoutTexture = false;
            player.Url = session.GreenUrl;
            player.WaitForFirstFrame = false;
            player.AudioOutputMode = VideoAudioOutputMode.None;
        }

        var source = root.GetComponent<AudioSource>() ?? root.AddComponent<AudioSource>();
        session.Sound = source;
        session.OriginalClip = source.Clip;
        session.SongPart.NewTemplate();
        // Controls whose operation is not bound stay hidden even where the template allows them.
        UiKit.ShowIfBound(parts.ChangeTextButton, session.IsText == 1);
        UiKit.ShowIfBound(parts.ChangeSoundButton, session.IsAudio == 1);
        source.Loop = session.IsAudio == 1;
        session.Restart = host.StartTask(playback.Restart());

        yield return new WaitForSeconds(0.5);
        canvas.SetActive(true);
        session.PhotoSlots = new List<SceneObject>(new SceneObject[Math.Max(0, session.PhotoSlotCount)]);
        session.SlotPlaceholders = new List<Texture?>(new Texture?[Math.Max(0, session.PhotoSlotCount)]);
        foreach (var child in root.Children) child.SetActive(true);
        if (parts.PhotoHolder is not null) host.Scene.DestroyChildren(parts.PhotoHolder);

        for (var j = 0; j < session.PhotoSlotCount; j++)
        {
            var tag = PackageContract.SlotTag(j);
            var slot = FindActive(root, o => o.Tag == tag) ?? host.Scene.FindWithTag(tag);
            // A slot needs its image; a picture is optional, the user's photo fills it later.
            if (slot?.GetComponent<Image>() is not { } slotImage)
            {
                StopAssembly($"photo slot {j} is missing or has no image");
                yield break;
            }
            session.PhotoSlots[j] = slot;
            session.SlotPlaceholders[j] = slotImage.Sprite?.Texture;
            if (parts.PhotoItemBlueprint is null || parts.PhotoHolder is null) continue;
            var item = host.Scene.Instantiate(parts.PhotoItemBlueprint, parts.PhotoHolder);
            if (item.GetComponent<PickImage>() is { } picker) picker.imageId = j;
            item.Transform.LocalScale = Vector3.One;
            item.Name = "photoPrefab" + j;
            if (item.ChildCount == 0) continue;
            var picture = item.GetChild(0);
            picture.Tag = tag;
            if (picture.GetComponent<Image>() is { } image) image.Sprite = slotImage.Sprite;
        }

        if (backgroundVideo is not null)
        {
            // The editing panel shows the template with its video, not the empty surface of the first frames; a
            // video that does not start keeps the panel waiting no longer than the deadline.
            var deadline = host.Scene.Time.TimeSinceStart + FirstVideoFrameSeconds;
            yield return new WaitUntil(() => backgroundVideo.Texture is not null || backgroundVideo.Error is not null
                || !backgroundVideo.IsPlaying || !SceneObject.IsAlive(root) || host.Scene.Time.TimeSinceStart >= deadline);
            if (!SceneObject.IsAlive(root)) yield break;
        }

        parts.TopBar?.SetActive(false);
        panels.ShowOnly(Panels.Editing);
        parts.PhotoScrollView?.SetActive(session.PhotoSlotCount > 0);
        canvas.SetActive(true);
        root.SetActive(true);
        bundle.Unload();
        session.Package = null;
        host.Scene.Services.Get<DraftKeeper>()?.TemplateOpened(session.AssetName);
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
