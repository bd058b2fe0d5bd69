using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>
    /// What a level kind's controller does to the screen when it is created: records the kind, shows or
    /// hides the line tool and the brush, and shows the kind's badge (none for drag levels) with the
    /// other badges hidden.
    /// </summary>
    public void ShowKindTools(Mode kind, bool line, bool eraser, GameObject? badge)
    {
        mode = kind;
        Line?.SetActive(line);
        Ereaser?.SetActive(eraser);
        foreach (var b in new[] { DrawOn, DragOn, FindOn, DeleteOn }) b?.SetActive(b == badge);
    }
}
