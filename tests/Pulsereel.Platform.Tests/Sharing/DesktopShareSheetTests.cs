/*
 * Drives DesktopShareSheet on a headless host against the recording scripts of SharingFixture, so
 * a choice in the sheet can be checked by the exact arguments a program received. Each test builds
 * a Desk, shares a request or asks for an installed app, and then reads the runs, the notices or
 * the sheet's state. Started processes are waited for before their runs are read, because a script
 * writes its record while it runs. Results that arrive off the main thread need host steps before
 * they show.
 */
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Platform.Sharing;

namespace Pulsereel.Platform.Tests.Sharing;

public class DesktopShareSheetTests
{
    /// <summary>
    /// Holds spaces, both kinds of quotes, $(...) and backticks: were the name ever evaluated by a
    /// shell, it would split or leave files x and y behind, which the first test looks for.
    /// </summary>
    private const string Hostile = "my \"best\" 'clip' $(touch x) `touch y`.mp4";

    private sealed class Desk : IDisposable
    {
        /// <summary>
        /// The property initialisers run before this body, so Fixture, Host and Notices are ready
        /// to use. prepare runs before the sheet is built, so the entries it adds are on the
        /// desktop from the start.
        /// </summary>
        public Desk(Action<SharingFixture>? prepare = null)
        {
            Fixture.Entry("player.desktop", $"Name=Fixture Player\nExec={Fixture.Tool("player")} --play %f\nMimeType=video/mp4;");
            prepare?.Invoke(Fixture);
            Host.Scene.Log.WriteToConsole = false;
            Sheet = new DesktopShareSheet(Host.Scene, Fixture.Options());
            Sheet.Notice += Notices.Add;
            Video = Fixture.Folder.Combine("videos", Hostile);
            Directory.CreateDirectory(Path.GetDirectoryName(Video)!);
            File.WriteAllBytes(Video, [0, 0, 0, 24]);
        }

        public SharingFixture Fixture { get; } = new();
        public HeadlessHost Host { get; } = new();
        public DesktopShareSheet Sheet { get; }
        public string Video { get; }
        public List<string> Notices { get; } = new();

        /// <summary>
        /// WaitForExit returns false after ten seconds, so a stuck program fails the test and does
        /// not hang it.
        /// </summary>
        public void WaitForLaunch() => Assert.All(Sheet.Started, p => Assert.True(p.WaitForExit(10_000)));

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void The_sheet_lists_the_desktop_actions_and_the_video_handlers_and_launches_the_chosen_one_with_the_file_intact()
    {
        // The image viewer is the counterexample: it declares only image/png, so it must be
        // missing from the four names below.
        using var desk = new Desk(f => f.Entry("other.desktop", "Name=Picture Viewer\nExec=viewer %f\nMimeType=image/png;"));
        desk.Sheet.Share(new ShareRequest(desk.Video, "My video", "Look at this"));
        // Open at once with the desktop's own actions; the applications are read off the main thread and follow.
        Assert.True(desk.Sheet.IsOpen);
        Assert.Equal(["Show in folder", "Copy", "Email"], desk.Sheet.Targets.Select(t => t.Name));
        Assert.True(desk.Sheet.IsFilling);
        // Steps frames until the applications read in the background have been added; checking the
        // names sooner could still find only three.
        Assert.True(desk.Host.StepUntil(() => !desk.Sheet.IsFilling));

        Assert.True(desk.Sheet.IsOpen);
        Assert.Equal(["Show in folder", "Copy", "Email", "Fixture Player"], desk.Sheet.Targets.Select(t => t.Name));
        var card = desk.Sheet.Overlay!.FindChild("Card")!;
        Assert.Equal(4, card.FindChild("List")!.FindChild("Rows")!.ChildCount);
        Assert.True(card.FindChild("List")!.Rect!.SizeDelta.Y >= 4 * 112, "the list grows to hold the new row");
        desk.Host.Tap(desk.Sheet.Overlay!.FindChild("Card")!.FindChild("List")!.FindChild("Rows")!.FindChild("Target: Fixture Player")!);
        desk.WaitForLaunch();

        Assert.False(desk.Sheet.IsOpen);
        // Single proves one launch, and the array of two proves that the name with its spaces and
        // quotes arrived as one argument.
        Assert.Equal(["--play", desk.Video], desk.Fixture.Runs("player").Single());
        // The fixture makes Work the working directory, so a touch run by a shell there would
        // leave x or y in it; the last check covers the test's own directory.
        Assert.False(File.Exists(Path.Combine(desk.Fixture.Work, "x")));
        Assert.False(File.Exists(Path.Combine(desk.Fixture.Work, "y")));
        Assert.False(File.Exists("x"));
    }

    [Fact]
    public async Task Email_attaches_the_file_with_the_subject_and_text_and_show_in_folder_opens_the_folder_without_a_file_manager()
    {
        using var desk = new Desk();
        var request = new ShareRequest(desk.Video, "My video", "Look at this 😍");
        desk.Sheet.Share(request);
        Assert.True(desk.Sheet.Choose("Email"));
        desk.WaitForLaunch();
        // The attachment is the plain path, not a URI, and the emoji in the body has to arrive
        // unchanged.
        Assert.Equal(["--utf8", "--subject", "My video", "--body", "Look at this 😍", "--attach", desk.Video], desk.Fixture.Runs("xdg-email").Single());

        desk.Sheet.Share(request);
        Assert.True(desk.Sheet.Choose("Show in folder"));
        // WaitForLaunch covers only the processes already in Started, so the task is awaited
        // first.
        Assert.True(await desk.Sheet.LastShowInFolder!);
        desk.WaitForLaunch();
        // With the session bus off there is no file manager to ask, so xdg-open receives the
        // folder and not the file.
        Assert.Equal([Path.GetDirectoryName(desk.Video)!], desk.Fixture.Runs("xdg-open").Single());

        // Nothing on this desktop opens folders: the user is told.
        var failing = new DesktopShareSheet(desk.Host.Scene, new SharingOptions { XdgOpen = desk.Fixture.Folder.Script("no-opener", "exit 3"), UseSessionBus = false });
        failing.Notice += desk.Notices.Add;
        failing.Share(request);
        failing.Choose("Show in folder");
        // The opener does start, but its exit code 3 makes the result false: a launch alone does
        // not count as success.
        Assert.False(await failing.LastShowInFolder!);
        desk.Host.Step();
        Assert.Equal("The folder could not be opened.", desk.Notices.Last());

        // xdg-email starts, finds no mail program and exits 3: the user is told that too.
        var noMail = new DesktopShareSheet(desk.Host.Scene, new SharingOptions { XdgEmail = desk.Fixture.Folder.Script("no-mailer", "exit 3"), UseSessionBus = false });
        noMail.Notice += desk.Notices.Add;
        noMail.Share(request);
        noMail.Choose("Email");
        Assert.All(noMail.Started, p => Assert.True(p.WaitForExit(10_000)));
        var watch = System.Diagnostics.Stopwatch.StartNew(); // the exit is seen on a worker, then posted to the frame
        while (desk.Notices.Last() != DesktopShareSheet.NoMailProgram && watch.Elapsed < TimeSpan.FromSeconds(10)) desk.Host.Step();
        Assert.Equal(DesktopShareSheet.NoMailProgram, desk.Notices.Last());
    }

    [Fact]
    public void Copy_puts_the_file_on_the_clipboard_and_the_text_with_the_path_on_the_primary_selection()
    {
        using var desk = new Desk();
        desk.Sheet.Share(new ShareRequest(desk.Video, "My video", "Look at this"));
        Assert.True(desk.Sheet.Choose("Copy"));
        Assert.All(desk.Sheet.Started, p => Assert.True(p.WaitForExit(10_000)));
        var runs = desk.Fixture.Runs("xclip");
        Assert.Equal(2, runs.Count);
        // Contains is used, not an ordered comparison, because the two xclip runs are separate
        // processes whose records may come in either order.
        Assert.Contains(["-selection", "clipboard", "-t", "text/uri-list", "-i"], runs);
        Assert.Contains(["-selection", "primary", "-t", "UTF8_STRING", "-i"], runs);
        Assert.Single(desk.Notices);
    }

    [Fact]
    public void A_share_without_a_file_offers_copy_and_email_only_and_escape_or_cancel_close_the_sheet()
    {
        using var desk = new Desk();
        desk.Sheet.Share(new ShareRequest(null, "Share App With Everyone", "Get it"));
        desk.Host.Step();
        // Without a file there is no folder to show and nothing for a video handler to open, so
        // only the targets that can use text remain.
        Assert.Equal(["Copy", "Email"], desk.Sheet.Targets.Select(t => t.Name));
        Assert.Equal("Share App With Everyone", desk.Sheet.Overlay!.FindChild("Card")!.FindChild("Subject")!.GetComponent<Engine.UI.Text>()!.Value);
        desk.Host.PressKey(Key.Escape);
        desk.Host.Step();
        desk.Host.Step();
        Assert.False(desk.Sheet.IsOpen);

        desk.Sheet.Share(new ShareRequest(null, "s", "t"));
        desk.Host.Step();
        desk.Host.Tap(desk.Sheet.Overlay!.FindChild("Card")!.FindChild("Cancel")!);
        Assert.False(desk.Sheet.IsOpen);

        desk.Sheet.Share(new ShareRequest(null, "s", "t"));
        desk.Host.Step();
        desk.Host.Tap(new System.Numerics.Vector2(0, 600)); // the scrim above the card
        Assert.False(desk.Sheet.IsOpen);
        // Closing by key, button or scrim must not launch any mail on the way out.
        Assert.Empty(desk.Fixture.Runs("xdg-email"));
    }

    [Fact]
    public void A_target_app_is_installed_when_a_desktop_client_exists_and_then_gets_the_file_directly()
    {
        using var desk = new Desk();
        Assert.False(desk.Sheet.IsInstalled("com.whatsapp"));
        Assert.False(desk.Sheet.IsInstalled("com.facebook.katana"));

        // The entry is written after the sheet was built and after a negative answer, so
        // IsInstalled has to notice it and not keep the earlier result.
        desk.Fixture.Entry("io.example.WhatsAppDesktop.desktop", $"Name=WhatsApp\nExec={desk.Fixture.Tool("chat")} %U");
        Assert.True(desk.Sheet.IsInstalled("com.whatsapp"));
        // The fourth argument names the target app, which bypasses the choice: the sheet stays
        // closed and the client is started straight away.
        desk.Sheet.Share(new ShareRequest(desk.Video, "My video", "Look", "com.whatsapp"));
        Assert.False(desk.Sheet.IsOpen);
        Assert.All(desk.Sheet.Started, p => Assert.True(p.WaitForExit(10_000))); // the client, then xclip with the text
        // %U in the Exec line makes the argument an escaped file URI, unlike the plain path that
        // %f gives the player in the first test.
        Assert.Equal([new Uri(desk.Video).AbsoluteUri], desk.Fixture.Runs("chat").Single());
    }
}
