using Pulsereel.Engine.Rendering;

namespace Pulsereel.Platform.Pickers;

/// <summary>The gallery picker: one picture file chosen by the user, and the loader that makes it a texture.</summary>
public interface IGalleryPicker
{
    /// <summary>A chooser is open; a new request is turned away until it answers.</summary>
    bool IsBusy { get; }

    /// <summary>
    /// Opens the chooser; <paramref name="callback"/> gets the picked file's path, or null on cancel, on the main
    /// thread. Returns the permission result ("granted" on the desktop).
    /// </summary>
    string GetImageFromGallery(Action<string?> callback, string title, string mimeType);

    /// <summary>
    /// Decodes a picture off the main thread, upright; a picture above the safe size is scaled down, and
    /// <paramref name="maxSize"/> (when above 0) bounds its longest side further. Null when it is not a picture.
    /// </summary>
    Task<Texture?> LoadImageAtPathAsync(string path, int maxSize = -1);
}
