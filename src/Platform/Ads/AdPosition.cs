namespace Pulsereel.Platform.Ads;

/// <summary>Where the service places a banner when no custom position is given.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
