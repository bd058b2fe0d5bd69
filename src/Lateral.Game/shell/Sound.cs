namespace Lateral.Game;

/// <summary>The effect indices of <see cref="GameManager.PlaySound"/>, in the order of the start-up screen's clip list.</summary>
public static class Sound
{
    public const int Win = 0;
    public const int Success = 1;
    public const int Button = 2;
    public const int Miss = 3;
}
