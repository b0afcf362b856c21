namespace Pulsereel.CatalogueServer;

/// <summary>What <see cref="StaticSitePublisher.Publish"/> wrote: catalogue documents, copied files, and files left out.</summary>
public sealed record PublishSummary(int CataloguesWritten, int FilesCopied, int FilesSkipped);
