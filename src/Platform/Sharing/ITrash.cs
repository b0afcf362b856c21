namespace Pulsereel.Platform.Sharing;

/// <summary>Moves files to the desktop's trash, from where the user can restore them.</summary>
public interface ITrash
{
    /// <summary>Null when the file is in the trash, else why it is not (the file then stays where it was).</summary>
    Task<string?> MoveToTrashAsync(string path);
}
