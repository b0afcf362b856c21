using System.Collections;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Rendering;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Session;

/// <summary>
/// A catalogue item's thumbnail through its cache file, for the template list and the effect strip alike: one request
/// fetches it into the cache when it is missing, then it is decoded off the main thread. A cached file that does not
/// decode is removed, so the next list fetches it again.
/// </summary>
public static class CachedThumbnail
{
    /// <summary>
    /// A frame task that calls <paramref name="loaded"/> with the picture, unless there is none to show.
    /// <paramref name="decoding"/> is a decode of the cached file started earlier (<see cref="Decode"/>), if any; a
    /// finished one costs no frame.
    /// </summary>
    public static IEnumerator Load(WebClient web, string address, string path, string? catalogue, Log log, Action<Texture> loaded, Task<Texture?>? decoding = null)
    {
        if (!File.Exists(path))
        {
            var download = web.Download(address, path, DownloadKind.Thumbnail, catalogue);
            yield return download;
            if (download.Error.Length > 0) log.Info(download.Error);
        }
        if (decoding is null && !File.Exists(path)) yield break;
        var decode = decoding ?? Decode(path);
        if (!decode.IsCompleted) yield return decode;
        if (decode.Result is { } picture)
        {
            loaded(picture);
            yield break;
        }
        log.Error($"Cached thumbnail {path} does not decode; it is removed so the next list fetches it again.");
        WebClient.Discard(path);
    }

    /// <summary>Decodes a cached thumbnail off the main thread.</summary>
    public static Task<Texture?> Decode(string path) => Task.Run(() => ImageDecoder.DecodeFile(path, out _, ImageBounds.Thumbnail));
}
