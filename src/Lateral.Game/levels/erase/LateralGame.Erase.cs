/*
 * Adds the erase level's brush, erasable picture, controller and hint blink types to the caller's
 * component registry.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    private static void RegisterEraseLevels(ComponentRegistry registry)
    {
        registry.Register<Eraser>();
        registry.Register<ObjectEraser>();
        registry.Register<LevelManagerDelete>();
        registry.Register<HintObject>();
    }
}
