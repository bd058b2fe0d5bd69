using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    // The registrations outlive their levels; one whose level is gone, or from another run, shows nothing.
    partial void ShowZoomHint()
    {
        var controller = LevelManagerZom.Instance;
        controller?.ShowHint();
    }

    partial void ShowZoom2Hint()
    {
        var controller = LevelManagerZom2.Instance;
        controller?.ShowHint();
    }
}
