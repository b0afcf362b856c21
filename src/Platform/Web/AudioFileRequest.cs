using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Platform.Web;

/// <summary>
/// Loads a sound file named by a file URL into a clip, decoding on a worker thread: the request is done once the
/// song's first seconds are decoded, and the rest follows while it plays. Only local files are read: any other
/// address ends with an error. A file that does not decode, or decodes to no sound, ends with an error and no clip,
/// so the caller can keep what it had.
/// </summary>
public sealed class AudioFileRequest : IAsyncOperation
{
    private readonly Task<(AudioClip? Clip, string Error)>? _decode;
    private string _error = "";

    public AudioFileRequest(string url, int outputRate, Log? log = null)
    {
        Url = url;
        if (!TryLocalPath(url, out var path))
        {
            _error = $"Not a local file address: {url}";
            return;
        }
        Path = path;
        _decode = StreamingDecoder.StartAsync(path, outputRate, log);
    }

    public string Url { get; }

    /// <summary>The local path the address names ("" when it names none).</summary>
    public string Path { get; } = "";

    public bool IsDone => _decode is null || _decode.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Why no sound came ("" on success); valid once done.</summary>
    public string Error => _error.Length > 0 ? _error : _decode is { IsCompletedSuccessfully: true } d && d.Result.Clip is null ? d.Result.Error : "";

    /// <summary>The decoded clip, or null when the file gave no sound; valid once done.</summary>
    public AudioClip? Clip => _decode is { IsCompletedSuccessfully: true } d ? d.Result.Clip : null;

    /// <summary>The local path of a file URL ("file:///a%20b.mp3" → "/a b.mp3").</summary>
    public static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host)) return false;
        path = uri.LocalPath;
        return path.Length > 0;
    }
}
