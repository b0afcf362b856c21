namespace Pulsereel.Platform.Web;

/// <summary>What a request hands back.</summary>
public enum WebRequestKind
{
    Text,
    Bytes,
    Texture,
}
