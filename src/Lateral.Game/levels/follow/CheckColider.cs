using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The answer of a drag level: it follows the finger wherever the screen is pressed and glides back on
/// release, until its contact with an object tagged "Object" begins (it glides to <see cref="MainObj"/>)
/// or its contact with an object tagged "ObjectExit" ends (it glides to <see cref="MainObj2"/>). Either
/// solves the level through the drag-level controller.
/// </summary>
public sealed class CheckColider : PointerFollower, IValidatable
{
    public const string EnterTag = "Object";
    public const string ExitTag = "ObjectExit";

    /// <summary>The newest CheckColider; replaced by the next one, never cleared.</summary>
    public static CheckColider? Instance;

    public GameObject? MainObj;
    public GameObject? MainObj2;
    public bool _collision;
    public System.Numerics.Vector2 initialPositon;
    public Ease ease = Ease.Linear;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        base.Start();
        initialPositon = Position2;
    }

    public override void Update() => FollowScreenWide(initialPositon, ease);

    /// <summary>
    /// The registered CheckColider's flag. A registration from another run, or from a level that is gone,
    /// counts as unsolved, so a level without a CheckColider still lets its objects glide home.
    /// </summary>
    internal static bool RegisteredSolved(World? world)
    {
        var registered = Instance;
        return GameObject.IsAlive(registered) && registered!.World == world && registered._collision;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (Playing && other.GameObject.CompareTag(EnterTag)) Solve(MainObj);
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (Playing && other.GameObject.CompareTag(ExitTag)) Solve(MainObj2);
    }

    private void Solve(GameObject? goal)
    {
        var controller = levelManagerDrag.Instance;
        if (!IsLiveHere(controller))
        {
            ReportMissingOnce("CheckColider: no drag level controller in this level");
            return;
        }
        _collision = true;
        controller!.Handhint?.SetActive(false);
        if (goal != null) GlideTo(XY(goal), ease);
        controller.ShowSuccess();
        GameManager.Instance.gameState = GameState.END;
    }

    public void Validate(List<string> problems)
    {
        if (InTemplate<levelManagerDrag>() == null) problems.Add("the template has no levelManagerDrag to report the success to");
        ValidateCollider(problems, "touch its goal");
    }
}
