namespace Pulsereel.Platform.Ads;

/// <summary>Banner sizes the ads service knows, in density-independent units as ad networks give them.</summary>
public enum AdSize
{
    /// <summary>300 by 250.</summary>
    MediumRectangle,
    /// <summary>The full width of the screen by 50.</summary>
    SmartBanner,
}
