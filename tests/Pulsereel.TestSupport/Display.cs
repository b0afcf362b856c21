using Xunit;

namespace Pulsereel.TestSupport;

/// <summary>
/// The one display guard for window tests: a window test is a <c>[SkippableFact]</c> (or <c>[SkippableTheory]</c>)
/// whose first line is <c>Display.Require();</c>, so that without an X display it is reported as skipped
/// (the test command runs every test under Xvfb).
/// </summary>
public static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Skips the calling test when no display exists.</summary>
    public static void Require() => Skip.IfNot(Available, "no display");
}
