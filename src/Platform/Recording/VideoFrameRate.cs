using System.Globalization;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// A frame rate as a fraction, so a file's time base can be an exact multiple of it: 30 is 30/1, 29.97 is the
/// broadcast rate 30000/1001, and any other fractional rate is kept to a thousandth of a frame per second.
/// </summary>
public readonly record struct VideoFrameRate
{
    public const double Lowest = 1, Highest = 300;

    private VideoFrameRate(int numerator, int denominator)
    {
        Numerator = numerator;
        Denominator = denominator;
    }

    public int Numerator { get; }

    public int Denominator { get; }

    public double PerSecond => (double)Numerator / Denominator;

    /// <summary>Seconds one frame lasts.</summary>
    public double FrameSeconds => (double)Denominator / Numerator;

    /// <summary>The rate nearest to a number of frames per second (1 to 300).</summary>
    public static VideoFrameRate From(double perSecond)
    {
        if (!double.IsFinite(perSecond) || perSecond < Lowest - 1e-9 || perSecond > Highest + 1e-9)
            throw new ArgumentOutOfRangeException(nameof(perSecond), $"A frame rate must be between {Lowest} and {Highest} frames per second.");
        var whole = Math.Round(perSecond);
        if (Math.Abs(perSecond - whole) < 1e-6) return new VideoFrameRate((int)whole, 1);
        // 23.976, 29.97, 59.94: the NTSC rates n·1000/1001, which a time base of n·1000 ticks holds exactly.
        var ntsc = Math.Round(perSecond * 1001 / 1000);
        if (Math.Abs(perSecond - ntsc * 1000 / 1001) < 0.006) return new VideoFrameRate((int)ntsc * 1000, 1001);
        var thousandths = (int)Math.Round(perSecond * 1000);
        var g = Gcd(thousandths, 1000);
        return new VideoFrameRate(thousandths / g, 1000 / g);
    }

    /// <summary>The start of frame <paramref name="index"/> in seconds.</summary>
    public double TimeOf(long index) => (double)index * Denominator / Numerator;

    /// <summary>Frames in a length of seconds, rounded to the nearest whole frame.</summary>
    public long FramesIn(double seconds) => (long)Math.Round(seconds * Numerator / Denominator);

    /// <summary>The number as ffmpeg takes it ("30/1", "30000/1001").</summary>
    public string Rational => string.Create(CultureInfo.InvariantCulture, $"{Numerator}/{Denominator}");

    /// <summary>A time base of whole ticks, a multiple of the rate: each frame lasts a whole number of ticks (at least 1000).</summary>
    public (int TicksPerSecond, int TicksPerFrame) TimeBase()
    {
        var factor = Denominator >= 1000 ? 1 : (int)Math.Ceiling(1000.0 / Denominator);
        return (Numerator * factor, Denominator * factor);
    }

    public override string ToString() => Denominator == 1
        ? Numerator.ToString(CultureInfo.InvariantCulture)
        : PerSecond.ToString("0.###", CultureInfo.InvariantCulture);

    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
}
