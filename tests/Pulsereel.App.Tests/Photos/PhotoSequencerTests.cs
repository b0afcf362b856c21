using Pulsereel.App.Photos;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Photos;

public class PhotoSequencerTests
{
    private const int Rate = 48000;

    /// <summary>A quiet hum with a sharp click (a 5 ms burst at full level) at every given time.</summary>
    private static AudioClip ClickTrack(double seconds, IEnumerable<double> clicks)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++) samples[2 * i] = samples[2 * i + 1] = (float)(0.01 * Math.Sin(2 * Math.PI * 220 * i / Rate));
        foreach (var at in clicks)
        {
            var start = (int)(at * Rate);
            for (var i = 0; i < Rate / 50 && start + i < frames; i++)
            {
                var v = (float)(0.8 * Math.Sin(2 * Math.PI * 1000 * i / Rate) * Math.Exp(-i / (0.005 * Rate)));
                samples[2 * (start + i)] += v;
                samples[2 * (start + i) + 1] += v;
            }
        }
        return new AudioClip("clicks", samples, 2, Rate);
    }

    private static IEnumerable<double> Every(double gap, double from, double to)
    {
        for (var t = from; t < to - 1e-9; t += gap) yield return Math.Round(t, 6);
    }

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new() { FrameSeconds = 1.0 / 25 };
        public readonly AudioSource Source;
        public readonly PhotoSequencer Sequencer;
        public readonly List<SceneObject> Slides = new();
        /// <summary>Song time and slide shown at each change, in order.</summary>
        public readonly List<(double At, int Slide)> Changes = new();

        public Rig(AudioClip clip, int slides, Action<PhotoSequencer> configure)
        {
            var root = new SceneObject("Visualizer", isUi: true);
            Source = root.AddComponent<AudioSource>();
            Source.Clip = clip;
            root.AddComponent<BeatDetector>();
            var stage = root.Add(new SceneObject("Photos", isUi: true));
            Sequencer = stage.AddComponent<PhotoSequencer>();
            Sequencer.KenBurns = 0;
            configure(Sequencer);
            for (var i = 0; i < slides; i++)
            {
                var slide = stage.Add(new SceneObject("Photo" + i, isUi: true) { Tag = "Image" + i });
                slide.AddComponent<Image>();
                Slides.Add(slide);
            }
            Host.Scene.Place(root);
            Source.Play();
            Host.Step();
        }

        public float Alpha(int slide) => Slides[slide].GetComponent<Image>()!.Color.A;

        public void RunTo(double seconds)
        {
            while (Source.Time < seconds && Source.IsPlaying)
            {
                var before = Sequencer.Changes;
                Host.Step();
                if (Sequencer.Changes > before) Changes.Add((Source.Time, Sequencer.Current));
            }
        }
    }

    public static TheoryData<string, double[], int, float, float, double[], double> EnergyCases => new()
    {
        // name, clicks, every n-th beat, min hold, max hold, expected change times
        { "every second beat", Every(0.5, 0.5, 8).ToArray(), 2, 0.5f, 10, [1, 2, 3, 4, 5, 6, 7], 0.05 },
        { "every beat, held at least 0.9 s", Every(0.5, 0.5, 8).ToArray(), 1, 0.9f, 10, [1, 2, 3, 4, 5, 6, 7], 0.05 },
        { "every beat, no hold", Every(0.5, 0.5, 4).ToArray(), 1, 0.2f, 10, [0.5, 1, 1.5, 2, 2.5, 3, 3.5], 0.05 },
        { "silence after 3 s: the maximum hold takes over", Every(0.5, 0.5, 3).ToArray(), 2, 0.5f, 1.5f, [1, 2, 3.5, 5, 6.5], 0.15 },
    };

    [Theory]
    [MemberData(nameof(EnergyCases))]
    public void Energy_beats_are_counted_within_the_holds(string name, double[] clicks, int every, float min, float max, double[] expected, double late)
    {
        var rig = new Rig(ClickTrack(8, clicks), 3, s =>
        {
            s.EveryBeats = every;
            s.MinHoldSeconds = min;
            s.MaxHoldSeconds = max;
        });
        rig.RunTo(7.9);
        Assert.True(expected.Length == rig.Changes.Count, $"{name}: changes at {string.Join(", ", rig.Changes.Select(c => c.At.ToString("0.00")))}");
        // Each change lands in the frame its click is heard (a hop of detection plus one 40 ms frame at most); a
        // maximum hold counts from the change before it, so those lateness adds up.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(rig.Changes[i].At, expected[i] - 0.001, expected[i] + late);
        // The slides cycle 1, 2, 0, 1, ...
        Assert.Equal(Enumerable.Range(1, expected.Length).Select(k => k % 3), rig.Changes.Select(c => c.Slide));
    }

    [Fact]
    public void Bars_change_on_the_downbeats_of_the_heard_tempo_and_on_the_grid_when_a_beat_is_missing()
    {
        // 100 BPM (0.6 s beats, 2.4 s bars), beats from 0.6 s; the downbeat at 7.2 s is left out.
        var clicks = Every(0.6, 0.6, 10).Where(t => Math.Abs(t - 7.2) > 0.01).ToArray();
        var rig = new Rig(ClickTrack(10, clicks), 4, s =>
        {
            s.Trigger = SequenceTrigger.Bars;
            s.FallbackBpm = 100;
            s.MinHoldSeconds = 0.5f;
            s.MaxHoldSeconds = 20;
        });
        rig.RunTo(9.9);
        Assert.InRange(rig.Sequencer.BeatSeconds, 0.59, 0.61);
        var at = rig.Changes.Select(c => c.At).ToArray();
        Assert.True(at.Length == 4, string.Join(", ", at.Select(a => a.ToString("0.00"))));
        Assert.InRange(at[0], 2.4, 2.45);
        Assert.InRange(at[1], 4.8, 4.85);
        // No click at 7.2: after a steady run of beats the detector answers the missing one a moment late, and the
        // change comes on it.
        Assert.InRange(at[2], 7.2, 7.3);
        // The next bar counts from there; the beat at 9.6 is within half a beat of 9.9 and takes it.
        Assert.InRange(at[3], 9.6, 9.65);
    }

    public static TheoryData<PhotoTransition> Transitions => new()
    {
        PhotoTransition.CrossFade, PhotoTransition.Slide, PhotoTransition.Zoom, PhotoTransition.Flip,
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_transition_starts_in_the_frame_of_the_change_and_ends_after_its_length(PhotoTransition kind)
    {
        var rig = new Rig(ClickTrack(4, Every(0.5, 0.5, 4)), 2, s =>
        {
            s.EveryBeats = 2;
            s.MinHoldSeconds = 0.5f;
            s.Transitions = [kind];
            s.TransitionSeconds = 0.3f;
        });
        Assert.Equal(1, rig.Alpha(0));
        Assert.Equal(0, rig.Alpha(1));
        var changed = rig.Host.StepUntil(() => rig.Sequencer.Changes == 1, 100);
        Assert.True(changed);
        var s = rig.Sequencer;
        Assert.Equal(rig.Host.Scene.Time.FrameCount, s.ChangeFrame);
        // The beat's own frame shows the first of its steps: one 40 ms frame of 300 ms.
        Assert.Equal(0.04f / 0.3f, s.Progress, 3);
        Assert.Equal(1, rig.Alpha(0));
        Assert.Equal(0, s.Outgoing);
        // Halfway both slides are in play.
        rig.Host.Step(3);
        Assert.InRange(s.Progress, 0.4f, 0.7f);
        var incoming = rig.Slides[1].Transform.LocalScale.X * rig.Alpha(1) * (1 + Math.Abs(rig.Slides[1].Rect!.AnchoredPosition.X));
        Assert.True(incoming > 0, $"{kind}: the incoming slide is not shown halfway");
        // 0.3 s at 25 frames a second, counted from the start of the beat's frame: the transition ends 7 frames after
        // that frame (its eighth), with the outgoing slide gone.
        rig.Host.StepUntil(() => s.Outgoing < 0, 20);
        Assert.Equal(s.ChangeFrame + 7, s.TransitionEndFrame);
        Assert.Equal(0, rig.Alpha(0));
        Assert.Equal(1, rig.Alpha(1));
        Assert.Equal(1, rig.Slides[1].Transform.LocalScale.X, 3);
        Assert.Equal(0, rig.Slides[1].Rect!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_sequence_starts_over_when_the_sound_starts_again_and_a_holding_photo_zooms_into_its_picture()
    {
        var rig = new Rig(ClickTrack(6, Every(0.5, 0.5, 6)), 3, s =>
        {
            s.EveryBeats = 1;
            s.MinHoldSeconds = 0.2f;
            s.KenBurns = 0.2f;
        });
        var picture = new Texture(100, 100);
        var sprite = Sprite.Whole(picture);
        rig.Slides[0].GetComponent<Image>()!.Sprite = sprite;
        rig.Host.Step(10);
        var zoomed = rig.Slides[0].GetComponent<Image>()!.Sprite!;
        Assert.Same(picture, zoomed.Texture);
        Assert.True(zoomed.Rect.Width < 100 && zoomed.Rect.Width > 90, $"width {zoomed.Rect.Width}");
        rig.RunTo(2.1);
        Assert.True(rig.Sequencer.Changes >= 3);
        rig.Source.Stop();
        rig.Source.Play();
        rig.Host.Step();
        Assert.Equal(0, rig.Sequencer.Current);
        Assert.Equal(0, rig.Sequencer.Changes);
        Assert.Equal(1, rig.Alpha(0));

        // Played again from a point just after where it was (a part of the song that starts there): over again too.
        rig.RunTo(1.2);
        Assert.True(rig.Sequencer.Changes >= 1);
        var at = rig.Source.Time;
        rig.Source.Play();
        rig.Source.Time = at + 0.1f;
        rig.Host.Step();
        Assert.Equal(0, rig.Sequencer.Changes);
    }
}
