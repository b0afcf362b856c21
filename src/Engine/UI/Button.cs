using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// A control that calls its bindings when tapped: pressed and released over it without dragging a scroll view.
/// Its object (or a child) needs a graphic that takes taps.
/// </summary>
public sealed class Button : Component
{
    public List<CallBinding> OnClick = new();

    public bool Interactable = true;

    /// <summary>Code-side listeners, called after the bindings; not part of copies.</summary>
    public event Action? Clicked;

    /// <summary>True while a press that started on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Performs a tap: runs every binding, then the listeners.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var binding in OnClick.ToArray())
            if (binding.Invoke() is { } error) Log.Error($"Button '{SceneObject.Name}': {error}");
        Clicked?.Invoke();
    }
}
