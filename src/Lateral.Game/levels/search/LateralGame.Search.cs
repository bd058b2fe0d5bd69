/*
 * Adds the behaviours that search and find levels are built from to the component registry the
 * caller hands in.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    private static void RegisterSearchLevels(ComponentRegistry registry)
    {
        registry.Register<LevelManagerSearch>();
        registry.Register<MoveGlass>();
        registry.Register<CheckMask>();
        registry.Register<LensView>();
        registry.Register<LevelManagerFind>();
        registry.Register<GlassFind>();
        // Serves both kinds; in search levels a CheckMask child detects the hit.
        registry.Register<GrabGlass>();
    }
}
