using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The object of a second-kind zoom level: dragged with the layout's smoothing, it solves the level when
/// its contact with the object tagged "Fridge" begins after the pinch has reached the win scale. On
/// release it glides to <see cref="obj"/> once the level is won, else back to its start.
/// </summary>
public sealed class ColiderHippo : PointerFollower, IValidatable
{
    public const string FridgeTag = "Fridge";

    public float smoothFollow;
    public Vector2 initialPositon;
    public Ease ease = Ease.Linear;
    public GameObject? Fridge;
    public GameObject? obj;

    public override void Start()
    {
        base.Start();
        initialPositon = Position2;
    }

    public override void OnPointerDown() => Grab();

    public override void OnPointerDrag()
    {
        if (Playing) FollowLayout(smoothFollow);
    }

    public override void OnPointerUp()
    {
        var controller = LevelManagerZom2.Instance;
        bool won = IsLiveHere(controller) && controller!.isWin;
        if (!won) GlideHome(initialPositon, ease);
        else if (obj != null) GlideTo(XY(obj), ease);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(FridgeTag)) return;
        var zoom = LevelZoomNr.instance;
        var controller = LevelManagerZom2.Instance;
        if (!IsLiveHere(zoom) || !IsLiveHere(controller))
        {
            ReportMissingOnce("ColiderHippo: no LevelZoomNr and LevelManagerZom2 in this level");
            return;
        }
        if (!zoom!.isScale || !Playing) return;
        var gameplay = GameplayManager.Instance;
        if (gameplay.iconTrue != null && Fridge != null) gameplay.iconTrue.Transform.Position = new Vector3(XY(Fridge), 0f);
        controller!.isWin = true;
        controller.ShowSuccess();
        GameManager.Instance.gameState = GameState.END;
    }

    public void Validate(List<string> problems)
    {
        if (InTemplate<LevelZoomNr>() == null) problems.Add("the template has no LevelZoomNr whose win scale arms the fridge");
        if (InTemplate<LevelManagerZom2>() == null) problems.Add("the template has no LevelManagerZom2 to report the success to");
        ValidateCollider(problems, "be pressed or reach the fridge");
        ValidateSmoothing(problems, smoothFollow);
    }
}
