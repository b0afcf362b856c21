using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Sharing;

namespace Pulsereel.App.Library;

/// <summary>
/// Sharing and feedback: the latest video to WhatsApp, Facebook or any app on the share sheet, the app itself,
/// the rating page and the video-request mail. The first share of a run adds the download line to the share text.
/// </summary>
public sealed class VideoSharing(Component host, Toast toast, ILibraryParts parts)
{
    public const string DownloadWord = "Download";
    public const string DownloadLead = "😍 Download Now! -> ";
    public const string WhatsAppPackage = "com.whatsapp";
    public const string FacebookPackage = "com.facebook.katana";
    public const string WhatsAppMissing = "Whatsapp Not Installed.";
    public const string FacebookMissing = "Facebook Not Installed.";
    public const string ShareAppSubject = "Share App With Everyone";
    public const string OpenFailedMessage = "No program could open it.";

    private IShareSheet? _sheet;
    private IUrlOpener? _opener;

    private AppSettings Settings => host.Scene.Services.Require<AppSettings>();

    /// <summary>The share sheet; its messages show on the toast.</summary>
    public IShareSheet Sheet
    {
        get
        {
            var sheet = host.Scene.Services.Require<IShareSheet>();
            if (!ReferenceEquals(sheet, _sheet))
            {
                if (_sheet is not null) _sheet.Notice -= Toast;
                sheet.Notice += Toast;
                _sheet = sheet;
            }
            return sheet;
        }
    }

    private IUrlOpener Opener
    {
        get
        {
            var opener = host.Scene.Services.Require<IUrlOpener>();
            if (!ReferenceEquals(opener, _opener))
            {
                if (_opener is not null) _opener.OpenFailed -= OnOpenFailed;
                opener.OpenFailed += OnOpenFailed;
                _opener = opener;
            }
            return opener;
        }
    }

    /// <summary>Appends the download line once, when the text has no "Download" yet.</summary>
    public void AddDownloadLine()
    {
        if (!parts.ShareText.Contains(DownloadWord, StringComparison.Ordinal)) parts.ShareText += DownloadLead + Settings.DownloadLink;
    }

    public void ShareWA() => ShareTo(WhatsAppPackage, WhatsAppMissing);

    public void ShareFB() => ShareTo(FacebookPackage, FacebookMissing);

    public void Share()
    {
        AddDownloadLine();
        host.Log.Info(parts.LastVideoPath);
        if (!VideoThere()) return;
        Sheet.Share(new ShareRequest(parts.LastVideoPath, parts.ShareSubject, parts.ShareText));
    }

    public void ShareApp()
    {
        AddDownloadLine();
        Sheet.Share(new ShareRequest(null, ShareAppSubject, parts.ShareText));
    }

    /// <summary>The software centre's page of the app (appstream:// and the app id), or the rating page the settings name.</summary>
    public string RatingAddress()
    {
        var settings = Settings;
        return settings.RatingPageUrl is { Length: > 0 } page ? page : "appstream://" + settings.AppStreamId;
    }

    public void RateApp()
    {
        if (!Opener.Open(RatingAddress())) Toast(OpenFailedMessage);
    }

    /// <summary>A mail to the support address, the subject and body led by the product name; every part encoded.</summary>
    public string VideoRequestAddress()
    {
        var to = string.Join("@", Settings.SupportMail.Split('@').Select(Uri.EscapeDataString));
        return $"mailto:{to}?subject={Uri.EscapeDataString(Global.ProductName + ", Video Request")}&body={Uri.EscapeDataString(Global.ProductName + ", Video Description")}";
    }

    public void RequestVideo()
    {
        if (!Opener.Open(VideoRequestAddress())) Toast(OpenFailedMessage);
    }

    /// <summary>Shows a message on the toast, for its full time even when a message is showing already.</summary>
    public void Toast(string message) => toast.ShowAfresh(message);

    private void OnOpenFailed(string url) =>
        host.Scene.Post(() => Toast(url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? DesktopShareSheet.NoMailProgram : OpenFailedMessage));

    private void ShareTo(string package, string missing)
    {
        AddDownloadLine();
        host.Log.Info(parts.LastVideoPath);
        if (Sheet.IsInstalled(package))
        {
            if (!VideoThere()) return;
            Sheet.Share(new ShareRequest(parts.LastVideoPath, parts.ShareSubject, parts.ShareText, package));
            return;
        }
        Toast(missing);
        host.Log.Info(missing.TrimEnd('.'));
    }

    private bool VideoThere()
    {
        if (parts.LastVideoPath.Length > 0 && File.Exists(parts.LastVideoPath)) return true;
        Toast(VideoLibrary.MissingFileMessage);
        return false;
    }
}
