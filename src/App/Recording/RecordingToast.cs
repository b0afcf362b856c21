using Pulsereel.App.Shell;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Recording;

/// <summary>Shows a message on the controller's toast (child 0 carries its text; the toast hides itself).</summary>
public static class RecordingToast
{
    public static void Show(GeneralManager gm, string message)
    {
        if (gm.ToastObject is not { } toast) return;
        if (toast.ChildCount > 0 && toast.GetChild(0).GetComponent<Text>() is { } text) text.Value = message;
        // Shown again from hidden, so its self-hiding timer starts over.
        toast.SetActive(false);
        toast.SetActive(true);
    }
}
