namespace Lateral.Game;

/// <summary>The kind of the loaded level, written by the level kind's controller.</summary>
public enum Mode
{
    DRAW = 0,
    DRAG = 1,
    ZOOM = 2,
    ZOOM2 = 3,
    SEARCH = 4,
    FIND = 5,
    DELETE = 6,
    PICK = 7,
}
