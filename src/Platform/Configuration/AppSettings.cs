namespace Pulsereel.Platform.Configuration;

/// <summary>
/// Every setting of the app. Defaults come from <c>pulsereel.settings.json</c> beside the executable and can be
/// overridden by the user's settings file, by environment variables (<c>PULSEREEL_</c> + name) and by command-line options.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Template catalogue endpoint; empty means the embedded catalogue server.</summary>
    public string TemplateCatalogueUrl { get; set; } = "";

    /// <summary>Effect catalogue endpoint; empty means the embedded catalogue server.</summary>
    public string EffectCatalogueUrl { get; set; } = "";

    /// <summary>
    /// The page fetched to tell whether the network works; empty means the embedded server's health page, or the
    /// template catalogue itself when the settings name other endpoints.
    /// </summary>
    public string ProbeUrl { get; set; } = "";

    /// <summary>Where people can get the app; appended to the first share of a run.</summary>
    public string DownloadLink { get; set; } = "";

    public string SupportMail { get; set; } = "";

    /// <summary>The app's id in the software centre; rating opens appstream:// followed by it.</summary>
    public string AppStreamId { get; set; } = "";

    /// <summary>A web page for rating the app, used instead of the software centre when set.</summary>
    public string RatingPageUrl { get; set; } = "";

    public string ShareText { get; set; } = "";

    public string ShareSubject { get; set; } = "";

    public string AdsAppId { get; set; } = "";

    public string AdsBannerUnit { get; set; } = "";

    public string AdsInterstitialUnit { get; set; } = "";

    /// <summary>Shared-storage root under which the videos folder is made; empty means the user's videos folder.</summary>
    public string StorageRoot { get; set; } = "";

    /// <summary>The app's private data folder (downloads, recordings before their move); empty means the XDG cache home plus the product name.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The built content the embedded catalogue server serves; empty means the content folder beside the executable.</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>The file chooser for photos: "auto" (the system's dialog through the desktop portal when one answers, else the in-app gallery) or "in-app".</summary>
    public string FileChooser { get; set; } = "auto";

    /// <summary>Output sample rate of the audio mixer.</summary>
    public int SampleRate { get; set; } = 48000;

    /// <summary>Make videos by fast export (rendered as fast as the machine allows, sound mixed offline) instead of in real time.</summary>
    public bool FastExport { get; set; }

    /// <summary>Frames per second of a video (1 to 300); fractional rates (29.97) are allowed.</summary>
    public double ExportFrameRate { get; set; } = 30;

    /// <summary>The video's size: "720x1280" or "1080x1920"; the recorder canvas renders at it.</summary>
    public string ExportSize { get; set; } = Recording.VideoSize.Hd.ToString();

    /// <summary>How hard the H.264 encoder works: fast, balanced or best (x264's superfast, veryfast and medium presets).</summary>
    public Recording.ExportQuality ExportQuality { get; set; } = Recording.ExportQuality.Fast;

    /// <summary>Encode through VAAPI when a one-frame test encode succeeds; otherwise, and by default, libx264.</summary>
    public bool HardwareEncoding { get; set; }

    /// <summary>Normalise a video's sound to −14 LUFS with true peaks under −1 dBTP.</summary>
    public bool NormalizeLoudness { get; set; } = true;

    /// <summary>Write the diagnostic log even though the app switches it off (for troubleshooting).</summary>
    public bool Verbose { get; set; }

    /// <summary>A transfer that receives nothing for this many seconds fails.</summary>
    public int StallTimeoutSeconds { get; set; } = 20;

    /// <summary>Largest catalogue document, in bytes, and the seconds its transfer may take.</summary>
    public long MaxCatalogueBytes { get; set; } = 8L << 20;

    public int CatalogueDeadlineSeconds { get; set; } = 60;

    /// <summary>Largest thumbnail file, in bytes, and the seconds its transfer may take.</summary>
    public long MaxThumbnailBytes { get; set; } = 16L << 20;

    public int ThumbnailDeadlineSeconds { get; set; } = 60;

    /// <summary>Largest asset package, in bytes, and the seconds its download may take.</summary>
    public long MaxPackageBytes { get; set; } = 256L << 20;

    public int PackageDeadlineSeconds { get; set; } = 600;

    /// <summary>Largest background video, in bytes, and the seconds its download may take.</summary>
    public long MaxVideoBytes { get; set; } = 512L << 20;

    public int VideoDeadlineSeconds { get; set; } = 1800;

    /// <summary>What a package may unpack to in memory, decoded pictures and sound included.</summary>
    public long MaxPackageUnpackBytes { get; set; } = 256L << 20;

    /// <summary>Objects all the blueprints of one package may bring.</summary>
    public int MaxPackageObjects { get; set; } = 5_000;

    /// <summary>Live particles of all the particle systems of one package.</summary>
    public int MaxPackageParticles { get; set; } = 40_000;

    /// <summary>Live particles of one particle system.</summary>
    public int MaxParticlesPerSystem { get; set; } = 20_000;

    /// <summary>Particles one system may emit in one frame.</summary>
    public int MaxParticlesEmittedPerFrame { get; set; } = 10_000;

    /// <summary>Photo slots a template may have ("noofimages").</summary>
    public int MaxPhotoSlots { get; set; } = 50;

    /// <summary>Drafts kept in the data folder, one per template; when there are more, the oldest go first.</summary>
    public int MaxDrafts { get; set; } = 30;
}
