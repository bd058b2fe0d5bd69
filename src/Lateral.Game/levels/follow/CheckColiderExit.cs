using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// An object dragged with the layout's smoothing that solves a drag level when its contact with an object
/// tagged "Yellow" ends: <see cref="Car"/> then glides to <see cref="StopCar"/>.
/// </summary>
public sealed class CheckColiderExit : PointerFollower, IValidatable
{
    public const string ExitTag = "Yellow";

    public float smoothFollow;
    public Ease ease = Ease.Linear;
    public GameObject? Car;
    public GameObject? StopCar;

    private System.Numerics.Vector2 _grabbedAt;

    public override void OnPointerDown()
    {
        Grab();
        _grabbedAt = Position2;
    }

    /// <summary>It stays where it is dropped; carried away without solving, the drop is still a miss.</summary>
    public override void OnPointerUp() => MissCue.Drop(GameObject, _grabbedAt);

    public override void OnPointerDrag()
    {
        if (Playing) FollowLayout(smoothFollow);
    }

    // The success sets the game to END, which also stops the drag; this component keeps no flag.
    public override void OnTriggerExit2D(Collider2D other)
    {
        if (!Playing || !other.GameObject.CompareTag(ExitTag)) return;
        var controller = levelManagerDrag.Instance;
        if (!IsLiveHere(controller))
        {
            ReportMissingOnce("CheckColiderExit: no drag level controller in this level");
            return;
        }
        if (Car != null && StopCar != null) Tween.Move(Car.Transform, new System.Numerics.Vector3(XY(StopCar), 0f), GlideSeconds, ease);
        controller!.ShowSuccess();
    }

    public void Validate(List<string> problems)
    {
        if (InTemplate<levelManagerDrag>() == null) problems.Add("the template has no levelManagerDrag to report the success to");
        ValidateCollider(problems, "be pressed or leave the yellow object");
        ValidateSmoothing(problems, smoothFollow);
    }
}
