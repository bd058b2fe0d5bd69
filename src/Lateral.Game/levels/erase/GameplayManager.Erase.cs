namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>Makes the erase level's marked pictures blink; nothing when its controller is gone.</summary>
    partial void ShowDeleteHint() => LevelManagerDelete.Instance?.ShowHint();

    /// <summary>The brush forgets the pictures of the level it was on before the jump.</summary>
    partial void ResetEraserOfLoadedLevel() => Eraser.Current?.ResetEraser();
}
