using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Library;

/// <summary>A library item: the video it stands for and the three things its controls do with it.</summary>
public sealed class CreatedVideoBlock : Component
{
    /// <summary>The full path of the item's video (a plain path, no "file://").</summary>
    public string videoPath = "";

    private VideoLibrary? Library => Scene.Services.Get<VideoLibrary>();

    public void PlayVideo() => Library?.Play(this);

    /// <summary>Asks first; the video then goes to the trash, not away for good.</summary>
    public void DeleteVideo() => Library?.AskToDelete(this);

    public void ShareVideo() => Library?.Share(this);
}
