namespace Pulsereel.Platform.Pickers;

/// <summary>
/// What a file chooser is asked for: the title, the filters (the first is selected), the folder the in-app browser
/// starts in, and how the in-app browser shows its entries.
/// </summary>
public sealed record ChooserRequest(string Title, IReadOnlyList<FileFilter> Filters, string StartFolder, IBrowserItemPresenter Presenter)
{
    /// <summary>Lists a folder for the in-app browser; newest files first unless a chooser needs another order.</summary>
    public Func<string, FileFilter, IReadOnlyList<FileEntry>> List { get; init; } = FolderListing.NewestFirst;
}
