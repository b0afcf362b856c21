namespace Pulsereel.TestSupport;

/// <summary>Whether a window can be opened: window tests skip without an X display (the test command runs them under Xvfb).</summary>
public static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
