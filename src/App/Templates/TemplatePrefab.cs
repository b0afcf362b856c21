using Pulsereel.App.Ads;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Templates;

/// <summary>The record of one template item of the list, filled from the catalogue; a tap opens the template.</summary>
public sealed class TemplatePrefab : Component
{
    public int id;
    public int no_of_frames;
    public int isAudio;
    public int isVideo;
    public int isText;
    public string assetUrl = "";
    public string videoUrl = "";
    public string assetName = "";
    public string greenUrl = "";
    public Texture? thumbImage;

    public TemplateRecord Record => new(id, no_of_frames, isAudio, isVideo, isText, assetUrl, videoUrl, assetName, greenUrl);

    /// <summary>The tap: shows the interstitial, then fetches the template as a task of this item.</summary>
    public void LoadTemplate()
    {
        if (Scene.Services.Get<TemplateFetch>() is not { } fetch) return;
        if (fetch.IsOpening)
        {
            Log.Info($"Template '{assetName}' tapped while another is opening; ignored.");
            return;
        }
        // A name that cannot be a cache file is refused before the advert, so the user sees why at once.
        if (!fetch.CanCache(assetName))
        {
            fetch.Refuse(assetName);
            return;
        }
        Scene.Services.Get<AdsManager>()?.ShowInterstitial();
        fetch.Running = StartTask(fetch.GetTemplate(Record));
    }
}
