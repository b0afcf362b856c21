namespace Pulsereel.Platform.Sharing;

/// <summary>
/// What to share: an optional file, a subject and a text, and optionally the package name of the one app that
/// should receive it (without one, the user chooses on the share sheet).
/// </summary>
public sealed record ShareRequest(string? FilePath, string Subject, string Text, string? TargetPackage = null);
