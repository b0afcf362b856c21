namespace Pulsereel.Platform.Ads;

/// <summary>One full-screen advert of the ads service.</summary>
public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}
