using System.Globalization;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Recording;

/// <summary>What the video-creating panel shows of a recording: the progress fill, the title and the time left.</summary>
public static class RecordingProgress
{
    /// <param name="elapsed">Seconds of video recorded so far.</param>
    /// <param name="wallSeconds">Seconds on the wall clock since the recording started.</param>
    public static void Show(RecorderState state, bool fast, double elapsed, float length, double wallSeconds, Image? fill, Text? title, Text? timeLeft)
    {
        if (state == RecorderState.Idle) return;
        var fraction = length > 0 ? (float)(elapsed / length) : 0f;
        if (fill is not null) fill.FillAmount = Math.Clamp(fraction, 0f, 1f);
        if (title is not null)
            title.Value = state == RecorderState.Finishing ? "Finishing your video…" : fast ? "Exporting your video…" : "Recording your video…";
        if (timeLeft is not null)
            timeLeft.Value = state == RecorderState.Finishing ? "Almost done" : fast ? FastTimeLeft(elapsed, length, wallSeconds) : TimeLeft(length - elapsed);
    }

    /// <summary>
    /// A fast export runs at the machine's pace, not the video's: the time left is the video still to make at the
    /// pace so far. Until a first second of it is made the pace is not known, and nothing is said.
    /// </summary>
    public static string FastTimeLeft(double elapsed, float length, double wallSeconds) =>
        elapsed < MeasuredSeconds || wallSeconds <= 0 ? "" : TimeLeft((length - elapsed) * wallSeconds / elapsed);

    private const double MeasuredSeconds = 1;

    /// <summary>"0:12 left", rounded up to whole seconds.</summary>
    public static string TimeLeft(double seconds)
    {
        var whole = (int)Math.Ceiling(Math.Max(0, seconds) - 1e-6);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00} left", whole / 60, whole % 60);
    }
}
