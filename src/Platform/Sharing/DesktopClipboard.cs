namespace Pulsereel.Platform.Sharing;

/// <summary>
/// The desktop clipboard through xclip (X11) or wl-copy (Wayland): a file goes on the clipboard as a file
/// (<c>text/uri-list</c>, what file managers and mail clients paste), and text on the primary selection,
/// because one clipboard tool run serves a single type.
/// </summary>
public sealed class DesktopClipboard(SharingOptions options, ProcessLauncher launcher)
{
    private bool Wayland => !string.IsNullOrEmpty(options.Variable("WAYLAND_DISPLAY"));

    /// <summary>The file on the clipboard and the text on the primary selection; false when no tool could be started.</summary>
    public bool Copy(string? file, string text)
    {
        var ok = true;
        if (file is not null)
        {
            var uriList = DesktopEntry.ToUri(file) + "\r\n";
            ok &= Wayland
                ? launcher.Start(options.WlCopy, ["--type", "text/uri-list"], uriList) is not null
                : launcher.Start(options.Xclip, ["-selection", "clipboard", "-t", "text/uri-list", "-i"], uriList) is not null;
        }
        if (text.Length > 0)
        {
            var selection = file is null ? "clipboard" : "primary";
            ok &= Wayland
                ? launcher.Start(options.WlCopy, selection == "primary" ? ["--primary", "--type", "text/plain;charset=utf-8"] : ["--type", "text/plain;charset=utf-8"], text) is not null
                : launcher.Start(options.Xclip, ["-selection", selection, "-t", "UTF8_STRING", "-i"], text) is not null;
        }
        return ok;
    }
}
