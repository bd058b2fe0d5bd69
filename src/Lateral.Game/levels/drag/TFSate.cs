namespace Lateral.Game;

/// <summary>The tap lockout of <see cref="Click"/>: <c>DontClick</c> is ready, <c>Click</c> is locked.</summary>
public enum TFSate
{
    Click = 0,
    DontClick = 1,
}
