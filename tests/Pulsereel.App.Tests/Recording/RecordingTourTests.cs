/*
 * Drives two sample templates through the whole flow in one window: pick from the list, edit,
 * create, watch the result, then return by the new-video button. Neon Pulse takes the fast export
 * and Pure Beat the real-time one, which decides the clock that the waits during recording run on.
 * Each step waits for the app's state before acting on it, and the finished file is examined with
 * ffprobe and ffmpeg. Both passes share one app, so the second needs the first to end back at the
 * list.
 */
using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Recording;

/// <summary>
/// A sample template recorded in a real window as a user would, by fast export and in real time (on the wall clock,
/// as a real-time recording is): the progress panel and the new video on the output panel show, the file holds the
/// picture and the music. Screenshots of each step.
/// </summary>
[Collection(WindowCollection.Name)]
public class RecordingTourTests
{
    [SkippableFact]
    public void A_sample_template_records_with_progress_and_its_video_plays_on_the_output_panel()
    {
        Display.Require();
        using var tour = WindowTour.OnSampleContent("Pulsereel recording tour", "recording");
        var app = tour.App;
        var gm = app.Manager;
        // Loading and playing wait on the simulated clock; only a real-time recording runs on the wall clock.
        bool StepUntil(Func<bool> done, double seconds = 30) => tour.StepUntil(done, (int)(seconds * 60));
        byte[] Shot(string name)
        {
            var pixels = tour.Window.CaptureFrame(app.Scene).Pixels;
            tour.Shot(name, pixels);
            return pixels;
        }
        TemplatePrefab? Item(string name) => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()).FirstOrDefault(p => p?.assetName == name && p.SceneObject.ActiveInHierarchy);

        foreach (var (name, fast) in new[] { ("Neon Pulse", true), ("Pure Beat", false) })
        {
            Assert.True(StepUntil(() => Item(name) is not null));
            Item(name)!.LoadTemplate();
            // Either the editing panel or a Close button may turn up first. Close is clicked when
            // present, and only then does the next wait insist on the editing panel with its slots
            // filled in.
            Assert.True(StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf || app.Scene.Find("Close") is not null));
            app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
            Assert.True(StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.changeImages.Count == gm.no_of_frames));
            // A three-second length keeps the tour's recordings short.
            gm.songPart.Length = Pulsereel.App.Session.SongLengthChoice.Seconds;
            gm.songPart.Seconds = 3;
            var toggle = gm.allObjects[Panels.Editing].FindChild("FastExportButton")!;
            // A click flips the setting, and the first pass leaves its value behind, so the button
            // is clicked only when the value differs from the one wanted.
            if (app.Settings.FastExport != fast) toggle.GetComponent<Button>()!.Click();
            tour.Step(30);
            Shot($"{name}-1-editing");

            bool WhileRecording(Func<bool> done, double seconds) => fast ? StepUntil(done, seconds) : tour.RunUntil(done, seconds);
            string? video = null;
            // Subscribed before the click so the end cannot be missed. The variable is new in each
            // pass and keeps the first path it gets; a failed recording leaves it null, and the
            // wait below then times out with the last log lines.
            app.Scene.Services.Require<ReplayCam>().Finished += (path, _) => video ??= path;
            gm.allObjects[Panels.Editing].FindChild("CreateButton")!.GetComponent<Button>()!.Click();
            if (gm.EmptySlotsPanel is { ActiveSelf: true } prompt) prompt.FindChild("Card")!.FindChild("CreateAnyway")!.GetComponent<Button>()!.Click();
            Assert.True(app.Scene.Services.Require<ReplayCam>().IsBusy, app.Lines.LastOrDefault().Line);
            // Past 1.2 s of a three-second video the recording is well under way but not finished,
            // so the progress panel is still up for the screenshot.
            Assert.True(WhileRecording(() => app.Scene.Services.Require<ReplayCam>().Elapsed > 1.2, 20));
            Shot($"{name}-2-progress");
            Assert.True(tour.DrawnShare(gm.allObjects[Panels.VideoCreating]) > 0.1, "the progress panel shows");
            Assert.True(WhileRecording(() => video is not null, 60), string.Join("\n", app.Lines.Select(l => l.Line).TakeLast(10)));
            var player = app.Scene.Services.Require<ReplayCam>().videoPlayerObject!.GetComponent<VideoPlayer>()!;
            Assert.True(StepUntil(() => gm.allObjects[Panels.Output].ActiveSelf && player.ShownFrames > 20, 20));
            var shown = Shot($"{name}-3-output");
            tour.Step(20);
            // Only the player's rectangle is compared, so movement elsewhere in the window cannot
            // pass for a playing video.
            Assert.True(WindowPixels.ChangedShare(tour.Still(), shown, player.SceneObject.Rect) > 0.01, "the new video plays on (its picture moves)");
            Assert.True(tour.DrawnShare(player.SceneObject) > 0.3, "the output panel shows the new video");
            var probe = MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name,width,height,duration", "-of", "compact", video!);
            File.WriteAllText(Path.Combine(Screenshots.Folder, $"recording-{name}.ffprobe.txt"), probe);
            // The compact format puts a stream's fields on one line, so a single string ties the
            // codec and both dimensions to the same stream.
            Assert.Contains("h264|width=720|height=1280", probe);
            Assert.Contains("aac", probe);
            var pcm = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", video!, "-ac", "1", "-f", "f32le", "-");
            // The samples are raw 32-bit floats, four bytes each. A silent track would still be
            // listed as aac, so the peak is what shows there is sound.
            var peak = Enumerable.Range(0, pcm.Length / 4).Max(i => Math.Abs(BitConverter.ToSingle(pcm, i * 4)));
            Assert.True(peak > 0.05f, $"the template's music is in the video (peak {peak})");
            gm.allObjects[Panels.Output].FindChild("NewVideoButton")!.GetComponent<Button>()!.Click();
        }
    }
}
