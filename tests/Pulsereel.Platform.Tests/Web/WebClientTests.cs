/*
 * Exercises WebClient against a loopback HTTP server and file addresses. Requests run in the
 * background and return a WebOperation; the tests wait until IsDone and only then read Error, Text
 * or Bytes, where an empty Error means success. SlowServer supplies the two replies that files
 * cannot: an error status, and a body that stalls long enough to be cancelled midway.
 */
using System.Collections;
using System.Net;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Web;
using WebClient = Pulsereel.Platform.Web.WebClient;

using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Web;

public class WebClientTests
{
    private sealed class Owner : Component;

    /// <summary>A local server that answers one path slowly, another with a status.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public SlowServer()
        {
            // The var pattern always matches, so the port is always what Start returns.
            var port = System.Net.Sockets.TcpListener.Create(0) is var probe ? Start(probe) : 0;
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        /// <summary>
        /// Port 0 makes the system pick a free port. The probe must stop before the HttpListener
        /// can take that port, so only the number is handed back.
        /// </summary>
        private static int Start(System.Net.Sockets.TcpListener probe)
        {
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public string Url { get; }

        public volatile bool SawCancel;

        /// <summary>
        /// Accepts requests until Dispose closes the listener, which makes the pending
        /// GetContextAsync throw and ends the loop quietly.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                // Each request gets its own task, so a stalled /slow reply does not hold up the
                // next accept.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        if (context.Request.Url!.AbsolutePath == "/slow")
                        {
                            // Ten of the 1000 declared bytes are flushed at once, so the client
                            // can see progress, and the rest follow only after five seconds.
                            context.Response.ContentLength64 = 1000;
                            await context.Response.OutputStream.WriteAsync(new byte[10]);
                            await context.Response.OutputStream.FlushAsync();
                            await Task.Delay(5000);
                            await context.Response.OutputStream.WriteAsync(new byte[990]);
                        }
                        else
                        {
                            context.Response.StatusCode = 404;
                        }
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                    {
                        SawCancel = true;
                    }
                });
            }
        }

        public void Dispose() => _listener.Close();
    }

    [Fact]
    public void Error_statuses_fail_file_addresses_work_and_limits_hold()
    {
        using var server = new SlowServer();
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine("a b.txt"), "hello");
        // The five bytes of "hello" exceed this limit of four, so GetText must fail on the file
        // that GetBytes reads whole: the text limit does not apply to bytes.
        using var web = new WebClient(new WebLimits { MaxTextBytes = 4 });
        var missing = web.GetText(server.Url + "missing");
        var local = web.GetBytes(new Uri(folder.Combine("a b.txt")).AbsoluteUri);
        var tooBig = web.GetText(new Uri(folder.Combine("a b.txt")).AbsoluteUri);
        var nonsense = web.GetText("ftp://example/x");
        SpinWait.SpinUntil(() => missing.IsDone && local.IsDone && tooBig.IsDone && nonsense.IsDone, 10000);
        Assert.StartsWith("HTTP 404", missing.Error);
        Assert.Equal("", local.Error);
        Assert.Equal("hello"u8.ToArray(), local.Bytes);
        Assert.Contains("larger", tooBig.Error);
        Assert.NotEqual("", nonsense.Error);
    }

    [Fact]
    public void A_request_whose_frame_task_stops_is_cancelled()
    {
        using var server = new SlowServer();
        using var web = new WebClient();
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("owner").AddComponent<Owner>();
        WebOperation? op = null;
        IEnumerator Fetch()
        {
            op = web.GetBytes(server.Url + "slow");
            yield return op;
        }
        owner.StartTask(Fetch());
        host.StepUntil(() => op!.Progress > 0);
        Assert.False(op!.IsDone);
        // Deactivating the owner stops its frame task, and that must cancel the request. The
        // three-second wait below is shorter than the server's five-second stall, so a normal
        // finish cannot satisfy it.
        owner.SceneObject.SetActive(false);
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, 3000));
        Assert.Equal("cancelled", op.Error);
    }

    [Fact]
    public void Device_files_and_files_named_by_remote_catalogues_are_bounded_or_refused()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine("secret"), "password");
        using var web = new WebClient(new WebLimits { MaxTextBytes = 1 << 20 });
        // The device never ends, so it must be refused for its kind; the message shows that the
        // size limit was not what stopped it.
        var zero = web.GetText("file:///dev/zero");
        // This call and the next name the same file and differ only in the catalogue's host: a
        // remote one may not point at local files, a loopback one may.
        var remote = web.GetText(new Uri(folder.Combine("secret")).AbsoluteUri, catalogue: "https://catalogue.example/templates.json");
        var local = web.GetText(new Uri(folder.Combine("secret")).AbsoluteUri, catalogue: "http://127.0.0.1:8080/catalogue?id=templates");
        Assert.True(SpinWait.SpinUntil(() => zero.IsDone && remote.IsDone && local.IsDone, 10000));
        Assert.Contains("not a regular file", zero.Error);
        Assert.Contains("not followed", remote.Error);
        Assert.Equal("password", local.Text);
    }

    [Theory]
    [InlineData("a package that is not one", "Package", false)]
    [InlineData("a thumbnail that is not a picture", "Thumbnail", false)]
    [InlineData("a thumbnail", "Thumbnail", true)]
    [InlineData("a video that is not one", "Video", false)]
    [InlineData("a video", "Video", true)]
    [InlineData("a video cut short", "Video", false)]
    public void Downloads_reach_their_cache_name_only_once_checked(string name, string kind, bool kept)
    {
        using var folder = new TempFolder();
        var source = folder.Combine("source");
        // Rows with wrong content get a line of plain text. The two video rows that need a real
        // movie overwrite it below.
        File.WriteAllBytes(source, kind == "Thumbnail" && kept ? Pictures.Png(720, 1280, 10, 20, 30) : "root:x:0:0:root:/root:/bin/bash\n"u8.ToArray());
        if (kind == "Video" && name != "a video that is not one")
        {
            MediaTool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x112:rate=10", "-t", "1", "-pix_fmt", "yuv420p", folder.Combine("video.mp4"));
            var video = File.ReadAllBytes(folder.Combine("video.mp4"));
            // Keeping the first two thirds leaves a file that begins as a video but lacks its end:
            // 3000 bytes would become 2000.
            File.WriteAllBytes(source, kept ? video : video[..(video.Length * 2 / 3)]);
        }
        var target = folder.Combine("cached");
        using var web = new WebClient();
        var op = web.Download(new Uri(source).AbsoluteUri, target, Enum.Parse<DownloadKind>(kind));
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, 10000));
        // Error is empty and the target exists only for accepted content; the .part file must be
        // gone either way.
        Assert.Equal(kept, op.Error.Length == 0);
        Assert.Equal(kept, File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
    }
}
