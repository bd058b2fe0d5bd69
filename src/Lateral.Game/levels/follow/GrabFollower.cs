using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The answer of a drag level that moves only when it is pressed: a press that begins on its own collider
/// grabs it, it follows the finger exactly with its grab offset, and a release glides it home. It solves
/// the level like <see cref="CheckColider"/>: when its contact with an object tagged "Object" begins (it
/// glides to <see cref="MainObj"/>) or its contact with one tagged "ObjectExit" ends (it glides to
/// <see cref="MainObj2"/>). A press anywhere else leaves it where it is.
/// </summary>
public sealed class GrabFollower : PointerFollower, IValidatable
{
    public GameObject? MainObj;
    public GameObject? MainObj2;
    public Ease ease = Ease.Linear;
    public bool _collision;

    private Vector2 _home;
    private bool _held;

    public override void Start()
    {
        base.Start();
        _home = Position2;
    }

    public override void OnPointerDown()
    {
        if (!Playing) return;
        Grab();
        _held = true;
    }

    public override void OnPointerDrag()
    {
        if (_held && Playing) FollowLayout(1f);
    }

    public override void OnPointerUp()
    {
        if (!_held) return;
        _held = false;
        if (!_collision) GlideHome(_home, ease);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (_held && Playing && other.GameObject.CompareTag(CheckColider.EnterTag)) Solve(MainObj);
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (_held && Playing && other.GameObject.CompareTag(CheckColider.ExitTag)) Solve(MainObj2);
    }

    private void Solve(GameObject? goal)
    {
        var controller = levelManagerDrag.Instance;
        if (!IsLiveHere(controller))
        {
            ReportMissingOnce("GrabFollower: no drag level controller in this level");
            return;
        }
        _collision = true;
        _held = false;
        controller!.Handhint?.SetActive(false);
        if (goal != null) GlideTo(XY(goal), ease);
        controller.ShowSuccess();
    }

    public void Validate(List<string> problems)
    {
        if (InTemplate<levelManagerDrag>() == null) problems.Add("the template has no levelManagerDrag to report the success to");
        ValidateCollider(problems, "be pressed");
    }
}
