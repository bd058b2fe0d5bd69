namespace Lateral.Game;

/// <summary>How a drag level presents its success before the win is reported.</summary>
public enum State
{
    levelSpecial = 0,
    levelAction = 1,
    levelSwitch = 2,
    levelAnimation = 3,
    levelDefault = 4,
}
