using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    static partial void RegisterDragLevels(ComponentRegistry registry)
    {
        registry.Register<levelManagerDrag>();
        registry.Register<Click>();
    }
}
