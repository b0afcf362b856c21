namespace Pulsereel.Platform.Ads;

/// <summary>The ads service as the app uses it: banners at a named or a custom position, and interstitials.</summary>
public interface IAdsService
{
    void Initialize(string appId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>A banner at a custom position: x and y in density-independent units from the top-left corner.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, int x, int y);

    IInterstitialAd CreateInterstitial(string adUnitId);
}
