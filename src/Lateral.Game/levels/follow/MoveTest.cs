using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>An object that follows a press begun on it and always glides back to its start when let go.</summary>
public sealed class MoveTest : PointerFollower, IValidatable
{
    public Vector2 initialPositon;
    public Ease ease = Ease.Linear;

    public override void Start()
    {
        base.Start();
        initialPositon = Position2;
    }

    public override void OnPointerDown() => Grab();

    public override void OnPointerDrag()
    {
        if (Playing) FollowFixed();
    }

    public override void OnPointerUp() => GlideHome(initialPositon, ease);

    public void Validate(List<string> problems) => ValidateCollider(problems, "be pressed");
}
