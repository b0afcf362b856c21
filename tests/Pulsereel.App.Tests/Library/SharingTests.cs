/*
 * Checks what the app hands to the share sheet and the address opener, and what it tells the user
 * when something is missing. The recording doubles of LibraryFixture stand at the end of that
 * path, so a test sets the text, subject or video path on the manager, taps a control or calls the
 * manager, and reads the recorded requests. Failures and notices travel the other way: a test
 * raises them on the double and reads the toast. The last test compares the layout and drawing
 * order of the share banner, a button and the toast.
 */
using Pulsereel.App.Shell;
using Pulsereel.App.Library;
using Pulsereel.Platform.Configuration;

namespace Pulsereel.App.Tests.Library;

public class SharingTests
{
    /// <summary>
    /// Each value turns up in an expected result: the link in the shared text, the stream id in the
    /// rating address, and the mail address with a plus sign that has to be encoded.
    /// </summary>
    private static LibraryFixture WithSettings() => new(new AppSettings
    {
        DownloadLink = "https://get.example/app",
        SupportMail = "help+videos@example.org",
        AppStreamId = "app.example.Reel",
    });

    [Theory]
    [InlineData("I made this.", "I made this.😍 Download Now! -> https://get.example/app")]
    [InlineData("Download it now", "Download it now")]
    public void The_first_share_adds_the_download_line_once_and_a_text_with_Download_stays(string design, string sent)
    {
        using var lib = WithSettings();
        lib.Gm.shareText = design;
        lib.Gm.shareSubject = "My video";
        lib.Gm.videoPath = lib.Video("recording_1.mp4");

        // Three shares in a row catch a line that is added again. The line itself contains
        // "Download", so after the first share the text counts as one that stays as it is.
        lib.Gm.Share();
        lib.Gm.ShareApp();
        lib.Gm.Share();

        Assert.Equal([sent, sent, sent], lib.Sheet.Requests.Select(r => r.Text));
        // Sharing the app sends no file, even though a video path is set at the time.
        Assert.Equal([lib.Gm.videoPath, null, lib.Gm.videoPath], lib.Sheet.Requests.Select(r => r.FilePath));
        Assert.Equal(["My video", "Share App With Everyone", "My video"], lib.Sheet.Requests.Select(r => r.Subject));
        Assert.All(lib.Sheet.Requests, r => Assert.Null(r.TargetPackage));
    }

    [Theory]
    [InlineData("ShareWhatsApp", "com.whatsapp", "Whatsapp Not Installed.")]
    [InlineData("ShareFacebook", "com.facebook.katana", "Facebook Not Installed.")]
    public void The_output_panel_shares_to_an_installed_app_directly_and_a_missing_one_shows_the_toast(string button, string package, string toast)
    {
        using var lib = WithSettings();
        lib.Gm.videoPath = lib.Video("recording_1.mp4");
        // Panel 5 is the output panel; a control is only active in the hierarchy while its panel
        // is.
        lib.Show(5);
        var control = lib.App.Panel(Panels.Output).FindChild("ShareRow")!.FindChild(button)!;
        Assert.True(control.ActiveInHierarchy);

        // Switched on before the tap, because the test then looks for the logged line.
        lib.App.Scene.Log.Enabled = true;
        lib.App.Host!.Tap(control);
        Assert.Empty(lib.Sheet.Requests);
        Assert.True(lib.Gm.ToastObject!.ActiveSelf);
        Assert.Equal(toast, lib.ToastText);
        // The log carries the toast's words without the closing full stop.
        Assert.Contains(lib.App.Lines, l => l.Line == toast.TrimEnd('.'));

        // Only the installed set changes between the two taps, so the control must ask again each
        // time and not remember the first answer.
        lib.Sheet.Installed.Add(package);
        lib.App.Host.Tap(control);
        var request = Assert.Single(lib.Sheet.Requests);
        Assert.Equal((lib.Gm.videoPath, package), (request.FilePath, request.TargetPackage));
    }

    [Fact]
    public void The_share_control_of_the_output_panel_opens_the_sheet_and_a_missing_video_says_so()
    {
        using var lib = WithSettings();
        lib.Show(5);
        var control = lib.App.Panel(Panels.Output).FindChild("ShareRow")!.FindChild("ShareAny")!;
        // No video path has been set yet; that gets the same message as a file that has gone.
        lib.App.Host!.Tap(control);
        Assert.Empty(lib.Sheet.Requests);
        Assert.Equal(VideoLibrary.MissingFileMessage, lib.ToastText);

        lib.Gm.videoPath = lib.Video("recording_1.mp4");
        lib.App.Host.Tap(control);
        Assert.Equal(lib.Gm.videoPath, Assert.Single(lib.Sheet.Requests).FilePath);
    }

    [Fact]
    public void Rating_opens_the_software_centre_page_or_the_configured_page_and_the_video_request_mail_is_addressed_and_encoded()
    {
        using var lib = WithSettings();
        lib.Show(1);
        lib.App.Host!.Tap(lib.App.Scene.Find("RateButton")!);
        lib.Show(5);
        lib.App.Host.Tap(lib.App.Panel(Panels.Output).FindChild("RequestVideoButton")!);
        // Changed after the app was built, so the setting is read at the moment of rating. When
        // present it takes the place of the appstream address.
        lib.App.Settings.RatingPageUrl = "https://reviews.example/reel";
        lib.Gm.RateApp();

        // In order of opening. The plus sign becomes %2B, the comma %2C and the space %20, while
        // the @ between name and host stays.
        Assert.Equal([
            "appstream://app.example.Reel",
            "mailto:help%2Bvideos@example.org?subject=Pulsereel%2C%20Video%20Request&body=Pulsereel%2C%20Video%20Description",
            "https://reviews.example/reel",
        ], lib.Opener.Opened);

        // A desktop with nothing for the address says so.
        lib.Opener.Fail("appstream://app.example.Reel");
        // The message is looked for one frame after the failure is raised.
        lib.App.Host.Step();
        Assert.Equal(VideoSharing.OpenFailedMessage, lib.ToastText);
        // No mail program for "Request a template": said as such.
        lib.Opener.Fail(lib.Opener.Opened[1]);
        // Opened[1] is the mailto address; the kind of address that failed decides which message
        // shows.
        lib.App.Host.Step();
        Assert.Equal(Pulsereel.Platform.Sharing.DesktopShareSheet.NoMailProgram, lib.ToastText);
    }

    [Fact]
    public void The_recommend_control_shares_the_app_and_sheet_notices_show_on_the_toast()
    {
        using var lib = WithSettings();
        lib.Gm.shareText = "Try it.";
        lib.Show(1);
        lib.App.Host!.Tap(lib.App.Scene.Find("RecommendButton")!);
        var request = Assert.Single(lib.Sheet.Requests);
        Assert.Equal((null, "Share App With Everyone"), (request.FilePath, request.Subject));

        lib.Sheet.Say("Copied.");
        // A sheet notice reaches the toast at once, without a frame in between.
        Assert.Equal("Copied.", lib.ToastText);
    }

    [Fact]
    public void On_the_output_panel_the_share_banner_covers_neither_request_a_template_nor_the_toast()
    {
        using var lib = new LibraryFixture();
        lib.Show(Panels.Output);
        // This app's own ads manager: the static instance belongs to whichever app a test beside this one made last.
        var ads = lib.App.Scene.Services.Get<Pulsereel.App.Ads.AdsManager>()!;
        ads.RequestBannerSharePanel();
        ads.ShowBanner();
        lib.Gm.ShowToast("Copied: paste the video");
        lib.App.Host!.Step();
        var banner = ads.bannerView!;
        Assert.True(banner.IsVisible);

        // The button's lower edge stays above the banner's upper edge (layout space has y upwards).
        var button = lib.App.Panel(Panels.Output).FindChild("RequestVideoButton")!.Rect!;
        // The button and the banner lie under different parents, so their corners are taken
        // through their own world matrices before the heights are compared. Here it is the lower
        // edge, Y alone; for the banner it is Y plus height.
        var bottom = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(button.Rect.X, button.Rect.Y, 0), button.WorldMatrix).Y;
        var view = lib.App.Scene.Find("AdsOverlay")!.FindChild("Column")!.FindChild("Banner")!.Rect!;
        var top = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(view.Rect.X, view.Rect.Y + view.Rect.Height, 0), view.WorldMatrix).Y;
        Assert.True(bottom >= top, $"the button reaches down to {bottom}, the banner up to {top}");

        // Climbs to the topmost parent, whose Canvas holds the sort order. It needs a Canvas on
        // that root and throws otherwise.
        int Order(Pulsereel.Engine.Scene.SceneObject o) { while (o.Parent is not null) o = o.Parent; return o.GetComponent<Pulsereel.Engine.UI.Canvas>()!.SortOrder; }
        Assert.True(Order(lib.Gm.ToastObject!) > Order(lib.App.Scene.Find("AdsOverlay")!), "the toast is drawn over the banner");
    }
}
