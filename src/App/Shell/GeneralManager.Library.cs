using System.Collections;
using Pulsereel.App.Library;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's library operations: open the list, add its items, thumbnails, the empty check, delete.</summary>
public sealed partial class GeneralManager
{
    /// <summary>The question asked before a video goes to the trash.</summary>
    public SceneObject? DeleteVideoPanel;

    [NotCopied] private VideoLibrary? _library;

    public VideoLibrary Library => _library ??= new VideoLibrary(this);

    public void CreatedVideoList() => Library.CreatedVideoList();

    public IEnumerator LoadAll(List<string> filePaths) => Library.LoadAll(filePaths);

    public Texture? Thumbnail(string Path) => Library.Thumbnail(Path);

    public void CheckVideoAvailable() => Library.CheckVideoAvailable();

    public IEnumerator CheckAgain() => Library.CheckAgain();

    public void ConfirmDeleteVideo() => Library.ConfirmDelete();

    public void CancelDeleteVideo() => Library.CancelDelete();
}
