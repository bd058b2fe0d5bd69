using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Makes its object a "do not touch" for the line: a stroke that runs into its collider cannot win. Put it
/// on the draw level's walls (which the controller places around the hint positions) or on any picture the
/// line must avoid.
/// </summary>
public sealed class Wall : Behaviour, IValidatable
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Point.LineTag)) LevelManagerDraw.Loaded?.CollisionWall();
    }

    public void Validate(List<string> problems)
    {
        if (GetComponent<Collider2D>() == null) problems.Add("a wall needs a collider, or the line can never touch it");
    }
}
