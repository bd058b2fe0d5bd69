/*
 * Registers WinGame together with the three components that declare their win through it:
 * LevelManagerPick, LevelManagerNumber and Vacham.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    private static void RegisterPickLevels(ComponentRegistry registry)
    {
        registry.Register<WinGame>();
        registry.Register<LevelManagerPick>();
        registry.Register<LevelManagerNumber>();
        registry.Register<Vacham>();
    }
}
