using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    // The registrations outlive their levels; one whose level is gone, or from another run, shows nothing.
    partial void ShowSearchHint()
    {
        var controller = LevelManagerSearch.Instance;
        controller?.ShowHint();
    }

    partial void ShowFindHint()
    {
        var controller = LevelManagerFind.Instance;
        controller?.ShowHint();
    }
}
