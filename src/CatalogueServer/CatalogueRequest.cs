namespace Pulsereel.CatalogueServer;

/// <summary>One request the catalogue server received: method, decoded path ("/templates/Neon Pulse/thumb.png") and query string ("?id=templates" or "").</summary>
public sealed record CatalogueRequest(string Method, string Path, string QueryString);
