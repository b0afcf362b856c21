namespace Pulsereel.Platform.Pickers;

/// <summary>The system's own file-open dialog.</summary>
public interface IFilePortal
{
    /// <summary>Asks the user for one file; completes when the dialog closes, or at once as unavailable.</summary>
    Task<PortalAnswer> OpenFileAsync(string title, IReadOnlyList<FileFilter> filters, CancellationToken cancel = default);
}
