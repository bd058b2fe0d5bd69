/*
 * Registers the drag controller and the tappable answer, reached through the LevelKinds table.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    private static void RegisterDragLevels(ComponentRegistry registry)
    {
        registry.Register<levelManagerDrag>();
        registry.Register<Click>();
    }
}
