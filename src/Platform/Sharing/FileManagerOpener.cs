using Pulsereel.Engine.Core;
using Tmds.DBus.Protocol;

namespace Pulsereel.Platform.Sharing;

/// <summary>
/// "Show in folder": asks the file manager to show the file selected through the freedesktop FileManager1
/// interface on the session bus; without a bus or a file manager that answers, opens the folder with xdg-open.
/// </summary>
public sealed class FileManagerOpener(SharingOptions options, ProcessLauncher launcher, Log log)
{
    private const string Service = "org.freedesktop.FileManager1";
    private const string ObjectPath = "/org/freedesktop/FileManager1";

    /// <summary>True when the file manager or xdg-open took it.</summary>
    public async Task<bool> ShowAsync(string file)
    {
        if (options.UseSessionBus && options.Variable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address)
        {
            try
            {
                using var connection = new DBusConnection(address);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
                await connection.CallMethodAsync(ShowItems(connection, DesktopEntry.ToUri(file))).WaitAsync(timeout.Token).ConfigureAwait(false);
                return true;
            }
            catch (Exception e) when (e is DBusExceptionBase or System.Net.Sockets.SocketException or ArgumentException or OperationCanceledException or TimeoutException or IOException)
            {
                log.Info($"Show in folder: no file manager on the session bus ({e.Message}); opening the folder.");
            }
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? file;
        if (launcher.Start(options.XdgOpen, [folder]) is not { } opener) return false;
        var code = await ProcessLauncher.ExitWithin(opener, TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        if (code is not (null or 0)) log.Warning($"xdg-open could not open {folder} (exit {code}).");
        return code is null or 0;
    }

    private static MessageBuffer ShowItems(DBusConnection connection, string uri)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "ShowItems", signature: "ass");
        writer.WriteArray(new[] { uri });
        writer.WriteString("");
        return writer.CreateMessage();
    }
}
