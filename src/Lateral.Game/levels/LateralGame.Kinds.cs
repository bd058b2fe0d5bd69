using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    /// <summary>
    /// Every level kind the game ships, by the method in the kind's folder (its <c>LateralGame.Kind.cs</c>)
    /// that registers the kind's components. A new kind is its folder under levels/ and its line here.
    /// </summary>
    private static readonly Action<ComponentRegistry>[] LevelKinds =
    {
        RegisterPickLevels,
        RegisterDragLevels,
        RegisterDrawLevels,
        RegisterEraseLevels,
        RegisterFollowers,
        RegisterZoomLevels,
        RegisterSearchLevels,
    };
}
