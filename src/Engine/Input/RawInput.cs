namespace Pulsereel.Engine.Input;

/// <summary>What a host read from its devices for one frame.</summary>
public sealed class RawInput
{
    public List<RawPointer> Pointers { get; } = new();

    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Wheel movement in notches, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>A Control key is held (Ctrl + wheel zooms where a pinch would on a phone).</summary>
    public bool ControlHeld { get; set; }

    public bool ShiftHeld { get; set; }

    public List<string> DroppedFiles { get; } = new();

    /// <summary>Text typed this frame, with what Ctrl+V (or Shift+Insert) pasted.</summary>
    public string Text { get; set; } = "";

    public void Clear()
    {
        Pointers.Clear();
        KeysDown.Clear();
        Wheel = 0;
        ControlHeld = false;
        ShiftHeld = false;
        DroppedFiles.Clear();
        Text = "";
    }
}
