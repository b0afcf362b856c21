using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;

namespace Pulsereel.App.Ads;

/// <summary>
/// Places the app's adverts: one interstitial loaded when enabled and shown when a template is chosen, and at most
/// one banner whose size and position depend on the panel that asks for it. Every frame, before the frame is drawn,
/// it hides the banner when none of the three panels that carry banners is on screen.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    public string androidAppID = "";
    public string androidBannerAd = "";
    public string androidInterstitialAd = "";

    [NotCopied] public IBannerView? bannerView;
    [NotCopied] public IInterstitialAd? interstitial;

    private static readonly string[] WatchedPanels = ["DownloadingPanel", "VideoCreatingPanel", "OutputPanel"];

    private IAdsService? Service => Scene.Services.Get<IAdsService>();

    protected override void Awake()
    {
        instance = this;
        // The scene's own ads manager, for the parts of the app that show ads; several scenes may live side by side.
        Scene.Services.Add(this);
        SceneObject.SurvivesSceneChange = true;
    }

    protected override void OnEnable()
    {
        Log.Info("I am Ad Manager.");
        Service?.Initialize(androidAppID);
        RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        if (Service is not { } service) return;
        interstitial?.Destroy();
        interstitial = service.CreateInterstitial(androidInterstitialAd);
        interstitial.LoadAd(AdRequest.Build());
    }

    public void RequestBannerVideoGettingReady() => RequestBanner(s => s.CreateBanner(androidBannerAd, AdSize.MediumRectangle, AdPosition.Bottom));

    public void RequestBannerDownloadPanel()
    {
        bannerView?.Destroy();
        bannerView = null;
        Log.Info("I am requesting Download Banner");
        RequestBanner(s => s.CreateBanner(androidBannerAd, AdSize.MediumRectangle, AdPosition.Bottom));
    }

    public void RequestBannerSharePanel() => RequestBanner(s => s.CreateBanner(androidBannerAd, AdSize.SmartBanner, 0, 500));

    private void RequestBanner(Func<IAdsService, IBannerView> create)
    {
        bannerView?.Destroy();
        bannerView = null;
        if (Service is not { } service) return;
        bannerView = create(service);
        bannerView.LoadAd(AdRequest.Build());
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
    }

    // After the updates and frame tasks of the frame, just before it is drawn: a banner that a task requested or
    // showed this frame is hidden before any frame shows it where the panels' rules hide it.
    protected override void LateUpdate()
    {
        foreach (var name in WatchedPanels)
            if (Scene.Find(name) is not null) return;
        bannerView?.Hide();
    }
}
