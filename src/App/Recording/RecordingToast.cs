using Pulsereel.App.Shell;

namespace Pulsereel.App.Recording;

/// <summary>Shows a message on the controller's toast from hidden, so its self-hiding timer starts over.</summary>
public static class RecordingToast
{
    public static void Show(GeneralManager gm, string message)
    {
        gm.ToastObject?.SetActive(false);
        gm.ShowToast(message);
    }
}
