/*
 * Level input obeys this state; GameManager sets SETTING while a popup is open.
 */
namespace Lateral.Game;

public enum GameState
{
    IDLE = 0,
    SETTING = 1,
    PLAYING = 2,
    HINT = 3,
    END = 4,
}
