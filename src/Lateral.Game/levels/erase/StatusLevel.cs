namespace Lateral.Game;

/// <summary>How an erase level presents its win: a still picture, or its animator's "WinAnimation".</summary>
public enum StatusLevel
{
    DEFAULT = 0,
    ANIMATION = 1,
}
