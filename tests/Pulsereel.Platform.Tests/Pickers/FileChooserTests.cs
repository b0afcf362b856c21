/*
 * Checks how DesktopFileChooser uses a desktop portal, falls back to its in-app browser, and hands
 * the answer to the caller. ScriptedPortal plays the portal: it records the call, waits for
 * Release, then returns its prepared answers in turn, which lets a test look at the chooser while
 * a request is pending. The remaining tests call XdgFilePortal and FileFilter directly, without a
 * chooser.
 */
using Pulsereel.Engine.Hosting;
using Pulsereel.Platform.Pickers;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Pickers;

public class FileChooserTests
{
    private sealed class ScriptedPortal(params PortalAnswer[] answers) : IFilePortal
    {
        private int _next;
        /// <summary>
        /// Once completed it stays completed, so later calls are answered without a further
        /// release.
        /// </summary>
        public TaskCompletionSource Release { get; } = new();
        public List<(string Title, IReadOnlyList<FileFilter> Filters)> Calls { get; } = new();

        public async Task<PortalAnswer> OpenFileAsync(string title, IReadOnlyList<FileFilter> filters, CancellationToken cancel = default)
        {
            // Recorded before the wait, so a pending call is already in the list.
            Calls.Add((title, filters));
            await Release.Task;
            // The last answer repeats when the script runs out: with two answers, three calls get
            // numbers 0, 1 and 1. At least one answer is needed, or the index becomes -1.
            return answers[Math.Min(_next++, answers.Length - 1)];
        }
    }

    private static ChooserRequest Request(string folder) => new("Pick", FileFilter.Pictures, folder, new ThumbnailPresenter());

    [Fact]
    public void A_portal_answer_comes_back_on_the_main_thread_and_the_chooser_is_busy_until_then()
    {
        var host = new HeadlessHost();
        var portal = new ScriptedPortal(new PortalAnswer(PortalOutcome.Picked, "/home/u/Pictures/a.jpg"), new PortalAnswer(PortalOutcome.Cancelled));
        var chooser = new DesktopFileChooser(host.Scene, portal);
        var answers = new List<string?>();
        chooser.Open(Request("/"), answers.Add);
        Assert.True(chooser.IsOpen);
        // Frames alone must not produce an answer while the portal is still held.
        host.Step(3);
        Assert.Empty(answers);
        portal.Release.SetResult();
        // The answer reaches the callback as the scene runs, so frames are stepped until it is
        // there.
        Assert.True(host.RunUntil(() => answers.Count == 1, 5, realTime: true));
        Assert.Equal(["/home/u/Pictures/a.jpg"], answers);
        Assert.False(chooser.IsOpen);
        Assert.False(chooser.Browser.IsOpen);
        Assert.Equal("All pictures", portal.Calls[0].Filters[0].Name);

        chooser.Open(Request("/"), answers.Add);
        // Release is already completed, so this call goes straight to the second scripted answer,
        // Cancelled, which arrives as null.
        Assert.True(host.RunUntil(() => answers.Count == 2, 5, realTime: true));
        Assert.Null(answers[1]);
    }

    [Fact]
    public void Without_a_portal_the_in_app_browser_opens_and_stays_the_choice_for_the_run()
    {
        using var folder = new TempFolder("pulsereel-pictures");
        var host = new HeadlessHost();
        var portal = new ScriptedPortal(new PortalAnswer(PortalOutcome.Unavailable, Detail: "no session bus"));
        portal.Release.SetResult();
        var chooser = new DesktopFileChooser(host.Scene, portal);
        chooser.Open(Request(folder.Path), _ => { });
        Assert.True(host.RunUntil(() => chooser.Browser.IsOpen, 5, realTime: true));
        Assert.True(chooser.IsOpen);
        // The browser is closed first, so that finding it open below proves that the second
        // request opened it.
        chooser.Browser.Overlay!.Cancel();
        chooser.Open(Request(folder.Path), _ => { });
        Assert.True(chooser.Browser.IsOpen); // at once, without asking the portal again
        Assert.Single(portal.Calls);
    }

    [Fact]
    public void Without_a_session_bus_the_portal_reports_itself_unavailable()
    {
        // Nothing exists at this socket path. The failed connection must come back as an outcome;
        // an exception would surface from Result and fail the test.
        var answer = new XdgFilePortal("unix:path=/nonexistent/bus").OpenFileAsync("Pick", FileFilter.Pictures).Result;
        Assert.Equal(PortalOutcome.Unavailable, answer.Outcome);
    }

    [Fact]
    public void Mime_patterns_choose_the_filters()
    {
        // The wildcard keeps six filters, while an exact type narrows them to the one that
        // matches.
        Assert.Equal(6, FileFilter.Matching(FileFilter.Pictures, "image/*").Count);
        Assert.Equal(["PNG"], FileFilter.Matching(FileFilter.Pictures, "image/png").Select(f => f.Name));
        // The extension is matched without regard to case.
        Assert.True(FileFilter.Pictures[0].Accepts("/a/B.JPG"));
        Assert.False(FileFilter.Pictures[0].Accepts("/a/b.txt"));
    }
}
