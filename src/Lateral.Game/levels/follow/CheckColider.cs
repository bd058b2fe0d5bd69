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

    /// <summary>The newest CheckColider in the running world, while its level lives; the next one replaces it.</summary>
    public static CheckColider? Instance => InstanceRegistry.Find<CheckColider>();

    public GameObject? MainObj;
    public GameObject? MainObj2;
    public bool _collision;
    public System.Numerics.Vector2 initialPositon;
    public Ease ease = Ease.Linear;

    public override void Awake() => World!.Instances.Register(this);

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
    internal static bool RegisteredSolved(World? world) => world?.Instances.Get<CheckColider>() is { _collision: true };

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
