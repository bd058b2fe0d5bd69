using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A prop that follows the finger wherever the screen is pressed, like <see cref="CheckColider"/> but
/// without contacts; it glides back on release until the level's CheckColider has been solved.
/// </summary>
public sealed class Drag : PointerFollower
{
    public Vector2 initialPositon;
    public Ease ease = Ease.Linear;

    public override void Start()
    {
        base.Start();
        initialPositon = Position2;
    }

    public override void Update() => FollowScreenWide(initialPositon, ease);
}
