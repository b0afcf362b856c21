namespace Pulsereel.Platform.Sharing;

/// <summary>Hands files and texts to other applications.</summary>
public interface IShareSheet
{
    /// <summary>True when an app for the package name (a desktop client for it) is installed.</summary>
    bool IsInstalled(string packageName);

    /// <summary>Shares directly with the target app, or opens the sheet for the user to choose.</summary>
    void Share(ShareRequest request);

    /// <summary>True while the sheet is on screen.</summary>
    bool IsOpen { get; }

    /// <summary>Short messages for the user (a launch that failed, what was copied).</summary>
    event Action<string>? Notice;
}
