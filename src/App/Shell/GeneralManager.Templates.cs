/*
 * Forwards template work to three helpers: the catalogue lists templates, the fetch takes a tapped
 * one and the assembly opens it. The fetch is built with the other two, and the assembly shares
 * the template session with playback. The constructor hands this object to the helpers before
 * MainScene.Build fills the scene references, so the ITemplateParts getters read the fields anew
 * at each call.
 */
using System.Collections;
using Pulsereel.App.Session;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's template operations: the catalogue and its list, the fetch of a tapped template, its assembly.</summary>
public sealed partial class GeneralManager : ITemplateParts
{
    public AssetPackage? bundle { get => _session.Package; set => _session.Package = value; }
    public AudioSource? defaultsound { get => _session.Sound; set => _session.Sound = value; }

    /// <summary>A template is being fetched or assembled; further taps on items wait for it.</summary>
    public bool IsOpeningTemplate => _fetch.IsOpening;

    /// <summary>
    /// Start runs this when the catalogue address is unreachable; the "Try again" button binds it
    /// by string.
    /// </summary>
    public IEnumerator CheckInternetAndSetSliderPanel() => _catalogue.CheckInternetAndSetSliderPanel();

    public IEnumerator TemplateList(string catUrl) => _catalogue.TemplateList(catUrl);

    public IEnumerator TemplateListRequest(string JsonString) => _catalogue.TemplateListRequest(JsonString);

    /// <summary>
    /// TemplateRecord takes greenUrl last, after the name, while this signature has it before
    /// videoUrl; all are strings, so a swap would still compile.
    /// </summary>
    public IEnumerator GetTemplate(int id, int no_of_frames, int isAudio, int isVideo, int isText, string assetUrl, string greenUrl, string videoUrl, Texture? thumb_image, string name) =>
        _fetch.GetTemplate(new TemplateRecord(id, no_of_frames, isAudio, isVideo, isText, assetUrl, videoUrl, name, greenUrl));

    public void LoadTemplate(int id, int no_of_frames, int isAudio, int isVideo, int isText, string assetUrl, string greenUrl, string videoUrl, string assetName) =>
        _assembly.LoadTemplate(new TemplateRecord(id, no_of_frames, isAudio, isVideo, isText, assetUrl, videoUrl, assetName, greenUrl));

    private IEnumerator LoadFromMemoryAsync(string path) => _assembly.LoadFromMemoryAsync(path);

    string ITemplateParts.CatalogueUrl => URL;
    SceneObject? ITemplateParts.ItemBlueprint => templatePrefab;
    SceneObject? ITemplateParts.ListHolder => TemplateContentHolder;
    /// <summary>
    /// Null until Awake runs, and afterwards too if no storage platform is registered.
    /// </summary>
    CachePaths? ITemplateParts.Cache => Cache;
    SceneObject? ITemplateParts.RecorderCanvas => RecorderCanvas;
    SceneObject? ITemplateParts.TopBar => topBar;
    SceneObject? ITemplateParts.PhotoItemBlueprint => photoPrefab;
    SceneObject? ITemplateParts.PhotoHolder => photoHolder;
    SceneObject? ITemplateParts.PhotoScrollView => photoScrollView;
    SceneObject? ITemplateParts.ChangeSoundButton => ChangeSoundButton;
    SceneObject? ITemplateParts.ChangeTextButton => ChangeTextButton;
}
