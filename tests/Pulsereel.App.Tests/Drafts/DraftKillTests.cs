/*
 * Starts a separate writer process on a temporary draft folder, kills it after a short random
 * delay and checks what is left, a hundred times over on the same folder. One number ties each
 * draft together: the title holds it as text, and the song path, picture pixels and zooms must all
 * follow from it, so a mix of two saves shows up as a mismatch. Each round loads through a new
 * store, as a restarted app would.
 */
using System.Diagnostics;
using System.Globalization;
using Pulsereel.App.Drafts;
using Pulsereel.Platform.Imaging;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Drafts;

/// <summary>A process saving drafts, killed at random moments a hundred times, always leaves a whole draft behind.</summary>
public sealed class DraftKillTests : IDisposable
{
    private readonly TempFolder _data = new("pulsereel-draft-kill");

    public void Dispose() => _data.Dispose();

    private static string Writer => Path.Combine(AppContext.BaseDirectory, "Pulsereel.DraftWriter.dll");

    [Fact]
    public void A_writer_killed_at_random_points_a_hundred_times_always_leaves_the_previous_or_the_next_draft_whole()
    {
        // The fixed seed repeats the same delays in each run, but where a delay lands within a
        // save still depends on the machine.
        var random = new Random(28);
        var store = new DraftStore(_data.Path);
        var last = -1;
        var kept = 0;
        for (var round = 0; round < 100; round++)
        {
            var start = new ProcessStartInfo("dotnet", [Writer, _data.Path, ((round + 1) * 100_000).ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var writer = Process.Start(start)!;
            // Waiting for this line keeps process start-up time out of the random delay.
            Assert.Equal("ready", writer.StandardOutput.ReadLine());
            // The moment of the kill is the point of the test: anywhere within the next saves.
            Thread.Sleep(random.Next(0, 60));
            writer.Kill();
            // Kill only requests the stop; without this wait the load could run while the process
            // still holds or writes files.
            writer.WaitForExit();

            var load = new DraftStore(_data.Path).Load("Killed");
            Assert.Null(load.Problem);
            Assert.NotNull(load.Draft);
            var draft = load.Draft;
            var n = int.Parse(draft.Texts["title"], CultureInfo.InvariantCulture);
            Assert.Equal("/music/" + n + ".mp3", draft.Song!.File);
            Assert.Equal(2, draft.Photos.Count);
            foreach (var photo in draft.Photos)
            {
                var picture = ImageDecoder.DecodeFile(load.PicturePath(photo), out var error);
                Assert.True(picture is not null, error);
                var number = n + photo.Slot;
                // The first two pixel bytes are the low and high byte of the number: for n =
                // 100000 slot 0 must show 160 and 134, and the zoom must be 1 + 5 = 6.
                Assert.Equal(((byte)(number & 0xff), (byte)((number >> 8) & 0xff)), (picture!.Pixels![0], picture.Pixels[1]));
                Assert.Equal(1 + n % 7, photo.View!.Value.Zoom);
            }
            if (n != last) kept++;
            last = n;
        }
        Assert.True(kept > 10, $"the kills fell across many saves ({kept} different drafts were left)");
        // A kill may strand one temporary file, so one is allowed; a second would mean that
        // leftovers pile up over the rounds.
        Assert.Empty(Directory.GetFiles(store.FolderFor("Killed")).Where(f => f.Contains(AtomicFile.TemporaryMark, StringComparison.Ordinal)).Skip(1));
    }
}
