/*
 * Passes share, rating and video-request taps to the one VideoSharing helper; MainScene binds its
 * buttons to these methods by string, so renames must match there.
 */
using Pulsereel.App.Library;

namespace Pulsereel.App.Shell;

/// <summary>The controller's share, rating and video-request operations.</summary>
public sealed partial class GeneralManager
{
    public void ShareWA() => _sharing.ShareWA();

    public void ShareFB() => _sharing.ShareFB();

    public void Share() => _sharing.Share();

    public void ShareApp() => _sharing.ShareApp();

    public void RateApp() => _sharing.RateApp();

    public void RequestVideo() => _sharing.RequestVideo();
}
