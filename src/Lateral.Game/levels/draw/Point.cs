using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A target point of a draw level: every time the line begins to touch it, the level's controller counts
/// one contact, so a point touched, left and touched again in one stroke counts twice.
/// </summary>
public sealed class Point : Behaviour, IValidatable
{
    /// <summary>The tag of the line object that the line tool draws.</summary>
    public const string LineTag = "line";

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(LineTag)) LevelManagerDraw.Loaded?.SuccessPoint();
    }

    public void Validate(List<string> problems)
    {
        if (GetComponent<Collider2D>() == null) problems.Add("a target point needs a collider, or the line can never touch it");
    }
}
