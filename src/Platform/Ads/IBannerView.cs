namespace Pulsereel.Platform.Ads;

/// <summary>One banner of the ads service.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    bool IsVisible { get; }
}
