using Pulsereel.App.Library;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's share, rating and video-request operations.</summary>
public sealed partial class GeneralManager
{
    [NotCopied] private VideoSharing? _sharing;

    public VideoSharing Sharing => _sharing ??= new VideoSharing(this);

    public void ShareWA() => Sharing.ShareWA();

    public void ShareFB() => Sharing.ShareFB();

    public void Share() => Sharing.Share();

    public void ShareApp() => Sharing.ShareApp();

    public void RateApp() => Sharing.RateApp();

    public void RequestVideo() => Sharing.RequestVideo();
}
