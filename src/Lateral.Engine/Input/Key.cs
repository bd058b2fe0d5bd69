namespace Lateral.Engine;

/// <summary>The keys the game reacts to; typed characters arrive separately as text.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    F3,
    F11,
    Left,
    Right,
    Up,
    Down,
    Space,
    Tab,
    /// <summary>Either shift key; held with Tab it moves the focus backwards.</summary>
    Shift,
}
