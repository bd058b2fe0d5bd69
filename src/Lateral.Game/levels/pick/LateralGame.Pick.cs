using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    static partial void RegisterPickLevels(ComponentRegistry registry)
    {
        registry.Register<WinGame>();
        registry.Register<LevelManagerPick>();
        registry.Register<LevelManagerNumber>();
        registry.Register<Vacham>();
    }
}
