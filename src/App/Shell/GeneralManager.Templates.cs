using System.Collections;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's template operations: the catalogue and its list, the fetch of a tapped template, its assembly.</summary>
public sealed partial class GeneralManager
{
    [NotCopied] public AssetPackage? bundle;
    [NotCopied] public AudioSource? defaultsound;

    private TemplateCatalogue? _catalogue;
    private TemplateFetch? _fetch;
    private TemplateAssembly? _assembly;

    public TemplateCatalogue Catalogue => _catalogue ??= new TemplateCatalogue(this);

    public TemplateFetch Fetch => _fetch ??= new TemplateFetch(this);

    public TemplateAssembly Assembly => _assembly ??= new TemplateAssembly(this);

    /// <summary>A template is being fetched or assembled; further taps on items wait for it.</summary>
    public bool IsOpeningTemplate => Fetch.IsRunning || Assembly.IsRunning;

    public IEnumerator CheckInternetAndSetSliderPanel() => Catalogue.CheckInternetAndSetSliderPanel();

    public IEnumerator TemplateList(string catUrl) => Catalogue.TemplateList(catUrl);

    public IEnumerator TemplateListRequest(string JsonString) => Catalogue.TemplateListRequest(JsonString);

    public IEnumerator GetTemplate(int id, int no_of_frames, int isAudio, int isVideo, int isText, string assetUrl, string greenUrl, string videoUrl, Texture? thumb_image, string name) =>
        Fetch.GetTemplate(new TemplateRecord(id, no_of_frames, isAudio, isVideo, isText, assetUrl, videoUrl, name, greenUrl));

    public void LoadTemplate(int id, int no_of_frames, int isAudio, int isVideo, int isText, string assetUrl, string greenUrl, string videoUrl, string assetName) =>
        Assembly.LoadTemplate(new TemplateRecord(id, no_of_frames, isAudio, isVideo, isText, assetUrl, videoUrl, assetName, greenUrl));

    private IEnumerator LoadFromMemoryAsync(string path) => Assembly.LoadFromMemoryAsync(path);
}
