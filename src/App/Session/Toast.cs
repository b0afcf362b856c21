using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Session;

/// <summary>The toast: a message on the text of the toast object's child 0; the toast object hides itself.</summary>
public sealed class Toast
{
    /// <summary>The toast object of the main scene.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The message the toast shows now, or null without a toast.</summary>
    public string? Message => Label?.Value;

    private Text? Label => Target is { ChildCount: > 0 } t ? t.GetChild(0).GetComponent<Text>() : null;

    /// <summary>Shows the toast with a message.</summary>
    public void Show(string message)
    {
        if (Target is null) return;
        if (Label is { } text) text.Value = message;
        Target.SetActive(true);
    }

    /// <summary>Shows a message from hidden, so the toast's self-hiding timer starts over.</summary>
    public void ShowAfresh(string message)
    {
        Target?.SetActive(false);
        Show(message);
    }
}
