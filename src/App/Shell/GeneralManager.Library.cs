using System.Collections;
using Pulsereel.App.Library;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.App.Shell;

/// <summary>The controller's library operations: open the list, add its items, thumbnails, the empty check, delete.</summary>
public sealed partial class GeneralManager : IBackgroundWork, ILibraryParts
{
    /// <summary>A host on a simulated clock waits for the library's thumbnails rather than running ahead of them.</summary>
    bool IBackgroundWork.IsWorking => _library.IsMakingThumbnails;

    /// <summary>The question asked before a video goes to the trash.</summary>
    public SceneObject? DeleteVideoPanel;

    public void CreatedVideoList() => _library.CreatedVideoList();

    public IEnumerator LoadAll(List<string> filePaths) => _library.LoadAll(filePaths);

    public Texture? Thumbnail(string Path) => _library.Thumbnail(Path);

    public void CheckVideoAvailable() => _library.CheckVideoAvailable();

    public IEnumerator CheckAgain() => _library.CheckAgain();

    public void ConfirmDeleteVideo() => _library.ConfirmDelete();

    public void CancelDeleteVideo() => _library.CancelDelete();

    SceneObject? ILibraryParts.ItemBlueprint => createdVideoPrefab;
    SceneObject? ILibraryParts.ListHolder => createdVideoHolder;
    SceneObject? ILibraryParts.DeletePrompt => DeleteVideoPanel;
    string ILibraryParts.ShareText { get => shareText; set => shareText = value; }
    string ILibraryParts.ShareSubject => shareSubject;
    string ILibraryParts.LastVideoPath => videoPath;
}
