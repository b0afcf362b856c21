namespace Pulsereel.Platform.Web;

/// <summary>What a transfer carries; each kind has its own size limit, deadline and check before it is cached.</summary>
public enum DownloadKind
{
    /// <summary>A catalogue document.</summary>
    Text,

    /// <summary>A picture shown in a list; checked by decoding it.</summary>
    Thumbnail,

    /// <summary>An asset package; checked by its header and entry table.</summary>
    Package,

    /// <summary>A background video; checked by its MP4 box structure.</summary>
    Video,
}
