/*
 * Turns a cached package file into the running template under RecorderCanvas. LoadTemplate first
 * copies the catalogue record into the controller's fields, then starts LoadFromMemoryAsync as a
 * task, which reads those fields for the sound, video, text and photo choices. The task loads the
 * package, instantiates its "Visualizer" blueprint, wires video and audio, and after a short wait
 * fills changeImages and the photo strip. A check that fails calls StopAssembly and then ends the
 * iterator itself, since StopAssembly only cleans up and reports.
 */
using System.Collections;
using Pulsereel.App.Audio;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Pulsereel.App.Shell;

/// <summary>The assembly of a cached template package into the recorder canvas.</summary>
public sealed partial class GeneralManager
{
    [NotCopied] public AssetPackage? bundle;
    [NotCopied] public AudioSource? defaultsound;

    /// <summary>The component types a package may name: the engine's and the app's.</summary>
    private ComponentRegistry Registry => Scene.Services.Get<ComponentRegistry>() ?? AppComponents.Registry;

    /// <summary>
    /// Stops an assembly at a faulty step: the log says why (unless the package's own rejection already did), the
    /// package is let go, and the failure path runs.
    /// </summary>
    private void StopAssembly(string? why, bool packageIsFaulty = false)
    {
        if (why is not null) Log.Error($"Template '{assetName}' cannot be opened: {why}");
        bundle?.Unload();
        bundle = null;
        // assetUrl holds the local package path here, because GetTemplate hands its cache path to
        // LoadTemplate under that name.
        FailTemplate(assetUrl, packageIsFaulty);
    }

    private IEnumerator LoadFromMemoryAsync(string path)
    {
        var load = AssetPackage.LoadFromFileAsync(path, registry: Registry, log: Log);
        yield return load;
        bundle = load.Package;
        if (bundle is null)
        {
            // A load error passes null so it is not logged twice. This is the one stop that marks
            // the package as faulty; the later ones leave the flag false.
            StopAssembly(load.Error is null ? "the package does not load" : null, packageIsFaulty: true);
            yield break;
        }
        yield return null;

        var request = bundle.LoadAssetAsync("Visualizer");
        yield return request;
        if (request.Blueprint is not { } blueprint)
        {
            StopAssembly(request.Error ?? "the package has no \"Visualizer\" blueprint");
            yield break;
        }
        if (RecorderCanvas is null)
        {
            StopAssembly("there is no recorder canvas");
            yield break;
        }

        // The previous template's objects go only now, once the new blueprint has loaded.
        Scene.DestroyChildren(RecorderCanvas);
        var root = Scene.Instantiate(blueprint);
        Visualizers = root;
        if (root.GetComponent<Visualizer>() is not { } visualizer)
        {
            StopAssembly("its root has no Visualizer");
            yield break;
        }
        // Look inside the new root: a holder of the previous template may still be in the scene until the frame ends.
        var holder = FindActive(root, o => o.Name == "ParticleEffectHolder");
        // The search runs before the root is placed under RecorderCanvas, so a hidden canvas
        // cannot make the holder count as inactive.
        if (holder is null)
        {
            StopAssembly("it has no active \"ParticleEffectHolder\"");
            yield break;
        }
        visualizer.particleEffectHolder = holder;

        root.SetParent(RecorderCanvas, worldPositionStays: false);
        root.SetAsFirstSibling();
        root.Transform.LocalScale = Vector3.One;
        if (root.Rect is { } rect)
        {
            rect.AnchoredPosition3D = Vector3.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        root.Name = "Visualizer";

        if (isVideo == 1)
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
            // For a video template GetTemplate passes the cached video's path as greenUrl, so the
            // player reads the downloaded file.
            player.Url = greenUrl;
            player.WaitForFirstFrame = false;
            player.AudioOutputMode = VideoAudioOutputMode.None;
        }

        var source = root.GetComponent<AudioSource>() ?? root.AddComponent<AudioSource>();
        defaultsound = source;
        defaultaudioClip = source.Clip;
        ChangeTextButton?.SetActive(isText == 1);
        if (isAudio == 1)
        {
            ChangeSoundButton?.SetActive(true);
            source.Loop = true;
        }
        else
        {
            source.Loop = false;
            ChangeSoundButton?.SetActive(false);
        }
        resetaniation = StartTask(restartAudio());

        yield return new WaitForSeconds(0.5);
        // The canvas and the root's children must be active before the photo loop, because
        // FindActive skips whatever is inactive in the hierarchy.
        RecorderCanvas.SetActive(true);
        // Filled with nulls so that slots can be stored by index: 3 frames give entries 0 to 2. A
        // negative count gives an empty list.
        changeImages = new List<SceneObject>(new SceneObject[Math.Max(0, no_of_frames)]);
        foreach (var child in root.Children) child.SetActive(true);
        if (photoHolder is not null) Scene.DestroyChildren(photoHolder);

        for (var j = 0; j < no_of_frames; j++)
        {
            var tag = "Image" + j;
            // Strip pictures receive the same tags further down, so the template's own root is
            // searched before the whole scene.
            var slot = FindActive(root, o => o.Tag == tag) ?? Scene.FindWithTag(tag);
            if (slot?.GetComponent<Image>() is not { Sprite: not null } slotImage)
            {
                StopAssembly($"photo slot {j} is missing or has no picture");
                yield break;
            }
            changeImages[j] = slot;
            // The slot is already recorded, so a missing prefab or holder costs only the strip
            // item.
            if (photoPrefab is null || photoHolder is null) continue;
            var item = Scene.Instantiate(photoPrefab, photoHolder);
            OnStripItemMade(item, j);
            item.Transform.LocalScale = Vector3.One;
            item.Name = "photoPrefab" + j;
            if (item.ChildCount == 0) continue;
            var picture = item.GetChild(0);
            picture.Tag = tag;
            if (picture.GetComponent<Image>() is { } image) image.Sprite = slotImage.Sprite;
        }

        topBar?.SetActive(false);
        DisableAllExceptMe(allObjects[6]);
        photoScrollView?.SetActive(no_of_frames > 0);
        RecorderCanvas.SetActive(true);
        root.SetActive(true);
        // The package stays loaded until the last slot is checked, so a stop inside the loop can
        // still unload it.
        bundle.Unload();
        bundle = null;
    }

    /// <summary>A new strip item learns which photo slot it serves.</summary>
    partial void OnStripItemMade(SceneObject item, int imageId);

    private static T? FirstActiveInTemplate<T>(SceneObject root) where T : Component
    {
        foreach (var o in root.DepthFirst())
        {
            var active = true;
            // Climbs from the object to the root and no further. With an active child under an
            // inactive parent, the parent ends the climb and the child is skipped.
            for (var p = o; p is not null && active; p = p == root ? null : p.Parent) active = p.ActiveSelf;
            if (active && o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Unlike FirstActiveInTemplate, this also depends on ancestors above the root.
    /// </summary>
    private static SceneObject? FindActive(SceneObject root, Func<SceneObject, bool> match) =>
        root.DepthFirst().FirstOrDefault(o => o.ActiveInHierarchy && !o.IsDestroyPending && match(o));
}
