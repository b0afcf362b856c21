namespace Pulsereel.Platform.Web;

/// <summary>
/// Bounds on web requests, so a slow or hostile server cannot hang or flood the app: per kind of transfer a size
/// limit (enforced while the body streams in, whatever the headers say) and an overall deadline, and for every
/// transfer a stall timeout.
/// </summary>
public sealed record WebLimits
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A transfer that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Catalogue documents and other text.</summary>
    public long MaxTextBytes { get; init; } = 8L << 20;

    public TimeSpan TextDeadline { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Thumbnails, as files.</summary>
    public long MaxImageBytes { get; init; } = 16L << 20;

    public TimeSpan ImageDeadline { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Asset packages.</summary>
    public long MaxPackageBytes { get; init; } = 256L << 20;

    public TimeSpan PackageDeadline { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Background videos.</summary>
    public long MaxVideoBytes { get; init; } = 512L << 20;

    public TimeSpan VideoDeadline { get; init; } = TimeSpan.FromMinutes(30);

    public long MaxBytes(DownloadKind kind) => kind switch
    {
        DownloadKind.Text => MaxTextBytes,
        DownloadKind.Thumbnail => MaxImageBytes,
        DownloadKind.Package => MaxPackageBytes,
        _ => MaxVideoBytes,
    };

    /// <summary>
    /// The longest any wait may be: a timer cannot run longer than about 49 days, and no transfer of the app is meant
    /// to take more than a day.
    /// </summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromDays(1);

    public TimeSpan Deadline(DownloadKind kind) => Bounded(kind switch
    {
        DownloadKind.Text => TextDeadline,
        DownloadKind.Thumbnail => ImageDeadline,
        DownloadKind.Package => PackageDeadline,
        _ => VideoDeadline,
    });

    /// <summary>The stall timeout, within <see cref="LongestWait"/>.</summary>
    public TimeSpan BoundedStallTimeout => Bounded(StallTimeout);

    /// <summary>A wait clamped to between a millisecond and <see cref="LongestWait"/>.</summary>
    public static TimeSpan Bounded(TimeSpan wait) =>
        wait < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : wait > LongestWait ? LongestWait : wait;
}
