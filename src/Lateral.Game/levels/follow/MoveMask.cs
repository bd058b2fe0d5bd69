using Lateral.Engine;

namespace Lateral.Game;

/// <summary>An object that follows a press begun on it with the layout's smoothing and stays where it is dropped.</summary>
public sealed class MoveMask : PointerFollower, IValidatable
{
    public float smoothFollow;

    public override void OnPointerDown() => Grab();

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
