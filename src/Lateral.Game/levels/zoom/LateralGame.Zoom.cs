/*
 * Adds the behaviours used by both kinds of zoom level to the registry the caller hands in.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    private static void RegisterZoomLevels(ComponentRegistry registry)
    {
        registry.Register<ZoomObj>();
        // Only records whether the pinch reached the win scale; LevelManagerZom2 plays the
        // success.
        registry.Register<LevelZoomNr>();
        registry.Register<ScaleFade>();
        registry.Register<LevelManagerZom>();
        registry.Register<LevelManagerZom2>();
        registry.Register<PinchCue>();
    }
}
