namespace Pulsereel.App.Session;

/// <summary>Indices of the panel table (<see cref="PanelSwitcher.Table"/>, the controller's `allObjects`): the app's full-screen pages.</summary>
public static class Panels
{
    public const int Splash = 0;
    public const int TemplateList = 1;
    public const int NoInternet = 2;
    public const int Waiting = 3;
    public const int Downloading = 4;
    public const int Output = 5;
    public const int Editing = 6;
    public const int VideoCreating = 7;
    public const int NoVideos = 8;
    public const int Library = 9;
}
