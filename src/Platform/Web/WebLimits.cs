namespace Pulsereel.Platform.Web;

/// <summary>Bounds on web requests, so a slow or hostile server cannot hang or flood the app.</summary>
public sealed record WebLimits
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A transfer that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public long MaxTextBytes { get; init; } = 8L << 20;

    public long MaxImageBytes { get; init; } = 32L << 20;

    public long MaxDownloadBytes { get; init; } = 2L << 30;
}
