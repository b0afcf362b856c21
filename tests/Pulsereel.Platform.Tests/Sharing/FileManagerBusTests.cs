/*
 * Checks both ways of showing a file in its folder: while nobody owns the file manager's bus name,
 * the sheet falls back to xdg-open with the folder; once a service owns it, that service receives
 * the file's URI. The test runs both in that order on the same sheet, so the second share also
 * shows that the earlier fallback does not stick. The bus is made for the test instance and
 * disposed with it, and without a bus address the test is skipped.
 */
using Pulsereel.Engine.Hosting;
using Pulsereel.Platform.Sharing;
using Tmds.DBus.Protocol;

namespace Pulsereel.Platform.Tests.Sharing;

/// <summary>"Show in folder" against a stand-in file manager on a private bus of its own.</summary>
public sealed class FileManagerBusTests : IDisposable
{
    private readonly PrivateBus _bus = new();

    /// <summary>Records the URIs of ShowItems calls.</summary>
    private sealed class StandInFileManager : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/FileManager1";
        public bool HandlesChildPaths => false;
        public List<string> Shown { get; } = new();

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.FileManager1" || request.MemberAsString != "ShowItems")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // The URIs are recorded before the reply is sent, so the list is filled by the time
            // the caller gets its answer.
            lock (Shown) Shown.AddRange(reader.ReadArrayOfString());
            using var reply = context.CreateReplyWriter(null);
            context.Reply(reply.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    [SkippableFact]
    public async Task The_file_manager_on_the_bus_is_asked_to_show_the_file_and_without_one_the_folder_is_opened()
    {
        Skip.If(_bus.Address is null, "no dbus-daemon");
        using var desktop = new SharingFixture();
        var video = desktop.Folder.Combine("videos", "my clip $(x).mp4");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(video)!);
        File.WriteAllBytes(video, [1]);
        var host = new HeadlessHost();
        host.Scene.Log.WriteToConsole = false;
        var options = desktop.Options(env => env["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address);
        // The fixture's Options turns the session bus off, so its values are copied into new
        // options with the bus on.
        var sheet = new DesktopShareSheet(host.Scene, new SharingOptions
        {
            Environment = options.Environment, XdgOpen = options.XdgOpen, WorkingDirectory = options.WorkingDirectory, UseSessionBus = true,
        });
        var request = new ShareRequest(video, "s", "t");

        // No file manager on the bus yet: the folder opens instead.
        sheet.Share(request);
        sheet.Choose("Show in folder");
        Assert.True(await sheet.LastShowInFolder!.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal([System.IO.Path.GetDirectoryName(video)!], desktop.Runs("xdg-open").Single());

        using var service = new DBusConnection(_bus.Address!);
        await service.ConnectAsync();
        var manager = new StandInFileManager();
        // The handler is in place before the name is requested, as calls can arrive as soon as the
        // name is owned.
        service.AddMethodHandler(manager);
        await service.RequestNameAsync("org.freedesktop.FileManager1");
        sheet.Share(request);
        sheet.Choose("Show in folder");
        Assert.True(await sheet.LastShowInFolder!.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal([new Uri(video).AbsoluteUri], manager.Shown);
        // Still the one run from the first share: the file manager answered, so no folder was
        // opened as well.
        Assert.Single(desktop.Runs("xdg-open"));
    }

    public void Dispose() => _bus.Dispose();
}
