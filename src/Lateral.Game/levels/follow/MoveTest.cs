using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// An object that follows a press begun on it and always glides back to its start when let go. It closes
/// 30% of the gap to the finger each frame, or with <see cref="smoothFollow"/> set (1: exactly) it follows
/// the layout's way, like the other members.
/// </summary>
public sealed class MoveTest : PointerFollower, IValidatable
{
    public Vector2 initialPositon;
    public Ease ease = Ease.Linear;
    /// <summary>0 (the default) keeps the fixed 30% step; above 0 the layout factor, 1 following the finger exactly.</summary>
    public float smoothFollow;

    public override void Start()
    {
        base.Start();
        initialPositon = Position2;
    }

    public override void OnPointerDown() => Grab();

    public override void OnPointerDrag()
    {
        if (!Playing) return;
        if (smoothFollow > 0f) FollowLayout(smoothFollow);
        else FollowFixed();
    }

    public override void OnPointerUp() => GlideHome(initialPositon, ease);

    public void Validate(List<string> problems)
    {
        ValidateCollider(problems, "be pressed");
        if (smoothFollow != 0f) ValidateSmoothing(problems, smoothFollow);
    }
}
