namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>The draw level's hint markers; nothing when no draw level is loaded.</summary>
    partial void ShowDrawHint() => LevelManagerDraw.Loaded?.ShowHint();
}
