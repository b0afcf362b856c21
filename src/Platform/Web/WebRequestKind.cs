namespace Pulsereel.Platform.Web;

/// <summary>What a request hands back.</summary>
public enum WebRequestKind
{
    Text,
    Bytes,
    Texture,

    /// <summary>Nothing in memory: the body went to a cache file.</summary>
    File,
}
