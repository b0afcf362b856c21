namespace Pulsereel.Platform.Pickers;

/// <summary>Which file chooser the desktop shows.</summary>
public enum ChooserMode
{
    /// <summary>The system's dialog through the desktop portal when one answers, else the in-app browser.</summary>
    Auto,
    /// <summary>Always the in-app browser.</summary>
    InApp,
}
