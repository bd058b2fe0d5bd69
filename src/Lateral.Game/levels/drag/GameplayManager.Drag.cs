using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>The registered drag-level controller, if it belongs to a level of this running screen.</summary>
    private levelManagerDrag? LiveDragController()
    {
        var drag = levelManagerDrag.Instance;
        return drag;
    }

    partial void ShowDragHint() => LiveDragController()?.ShowHint();

    partial void ShowDragTutorial() => LiveDragController()?.Tut?.SetActive(true);
}
