namespace Pulsereel.Platform.Ads;

/// <summary>An ad request; the app builds them without options.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}
