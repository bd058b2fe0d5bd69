using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    static partial void RegisterDrawLevels(ComponentRegistry registry)
    {
        registry.Register<DrawLine>();
        registry.Register<LevelManagerDraw>();
        registry.Register<Point>();
        registry.Register<Wall>();
    }
}
