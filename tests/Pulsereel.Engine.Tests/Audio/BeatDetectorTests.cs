/*
 * Plays clips through a headless host one frame at a time and checks the detector's answer after
 * each step. The answer is a set of bits: the tests look for 8 as an energy beat and for 1 and 2
 * as band kinds, alone or combined. Generated drum tracks must give beats near their known beat
 * times, while silence, a stopped source and an object without a source must give 0.
 */
using Pulsereel.Engine.Audio;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Audio;

public sealed class BeatDetectorTests
{
    private static (List<(double Time, int Beat)> Answers, Pulsereel.Engine.Hosting.HeadlessHost Host) Listen(AudioClip clip, double seconds, int rate)
    {
        var (host, source) = AudioFixtures.Player(clip, rate);
        var detector = source.SceneObject.AddComponent<BeatDetector>();
        var answers = new List<(double, int)>();
        for (var f = 0; f < seconds * 60; f++)
        {
            host.Step();
            var beat = detector.IsBeat();
            Assert.Equal(beat, detector.IsBeat()); // the same answer however often it is asked in a frame
            Assert.Equal(beat, (int)detector.Current);
            // The answer is stored with the mixer's clock after the step, so it can be compared
            // with beat times in seconds.
            answers.Add((host.Audio.Clock, beat));
        }
        return (answers, host);
    }

    [Theory]
    [InlineData(90, 48000)]
    [InlineData(120, 48000)]
    [InlineData(140, 48000)]
    [InlineData(120, 44100)]
    public void Generated_tracks_give_energy_beats_on_the_beat_and_often_alone(double bpm, int rate)
    {
        const double seconds = 20;
        var track = DrumTrackGenerator.Generate(new DrumTrackOptions { Bpm = bpm, Seconds = seconds, SampleRate = rate });
        var (answers, _) = Listen(track.ToClip("drums"), seconds, rate);
        // The bit test also takes combined answers such as 9, whereas the count below accepts only
        // a plain 8, at least 10 times in 20 s.
        var energy = answers.Where(a => (a.Beat & 8) != 0).Select(a => a.Time).ToList();
        Assert.True(answers.Count(a => a.Beat == 8) >= seconds / 2, "at least one energy-only answer every two seconds");
        // Each energy beat comes just after a beat of the track, and nearly every beat gets one.
        var onBeat = energy.Count(t => track.BeatTimes.Any(b => t >= b && t - b < 0.07));
        // This ratio limits false beats; the next one, against the track's own beats, limits
        // missed ones.
        Assert.True(onBeat >= energy.Count * 0.9, $"{onBeat} of {energy.Count} energy beats on the beat");
        Assert.True(onBeat >= track.BeatTimes.Count * 0.9, $"{onBeat} of {track.BeatTimes.Count} beats found");
        // Band kinds are found too: kicks and snares.
        Assert.Contains(answers, a => (a.Beat & 1) != 0);
        Assert.Contains(answers, a => (a.Beat & 2) != 0);
    }

    [Fact]
    public void Silence_a_stopped_source_and_a_missing_source_give_no_beat()
    {
        var silence = new AudioClip("silence", new float[48000 * 2 * 5], 2, 48000);
        var (answers, host) = Listen(silence, 5, 48000);
        Assert.All(answers, a => Assert.Equal(0, a.Beat));

        var track = DrumTrackGenerator.Generate(120, 6);
        var (player, source) = AudioFixtures.Player(track.ToClip("drums"));
        var detector = source.SceneObject.AddComponent<BeatDetector>();
        var heard = 0;
        for (var f = 0; f < 120; f++)
        {
            player.Step();
            // OR keeps any non-zero answer, so one beat within the 120 frames is enough.
            heard |= detector.IsBeat();
        }
        Assert.NotEqual(0, heard);
        source.Stop();
        // Answers during this half second are not checked; only those after it must be 0.
        player.RunFor(0.5);
        for (var f = 0; f < 120; f++)
        {
            player.Step();
            Assert.Equal(0, detector.IsBeat());
        }

        var lonely = host.Scene.CreateObject("no source").AddComponent<BeatDetector>();
        host.RunFor(0.5);
        Assert.Equal(0, lonely.IsBeat());
    }
}
