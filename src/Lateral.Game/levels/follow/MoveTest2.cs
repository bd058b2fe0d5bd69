using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// An object that follows a press begun on it with the layout's smoothing and stays where it is dropped.
/// A press on it puts the game back into play, whatever state it was in.
/// </summary>
public sealed class MoveTest2 : PointerFollower, IValidatable
{
    public float smoothFollow;

    public override void OnPointerDown()
    {
        Grab();
        GameManager.Instance.gameState = GameState.PLAYING;
    }

    public override void OnPointerDrag()
    {
        if (Playing) FollowLayout(smoothFollow);
    }

    public void Validate(List<string> problems)
    {
        ValidateCollider(problems, "be pressed");
        ValidateSmoothing(problems, smoothFollow);
    }
}
