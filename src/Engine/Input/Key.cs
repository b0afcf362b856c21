namespace Pulsereel.Engine.Input;

/// <summary>Keys the app reacts to. <see cref="Escape"/> is the back key (Ctrl+W too); <see cref="Quit"/> is the desktop's
/// quit shortcut, Ctrl+Q.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F11,
    Home,
    End,
    Z,
    Quit,
    A,
}
