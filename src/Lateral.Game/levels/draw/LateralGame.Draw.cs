/*
 * Adds the draw level's line, controller, target and wall types to the caller's component
 * registry.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    private static void RegisterDrawLevels(ComponentRegistry registry)
    {
        registry.Register<DrawLine>();
        registry.Register<LevelManagerDraw>();
        registry.Register<Point>();
        registry.Register<Wall>();
    }
}
