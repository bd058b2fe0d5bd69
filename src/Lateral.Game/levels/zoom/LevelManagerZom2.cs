using System.Collections;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The controller of a second-kind zoom level, where a pinch arms the level and a drag into the fridge
/// wins it: it plays the success and points the hint marker at the object to pinch. On the success it
/// hides <see cref="first"/> and shows <see cref="success"/> when the layout gives them (the picture before
/// and after, such as a hot dog and a cool one). A level may add a clue to the second step
/// (<see cref="hintShow"/>, shown with the hint) and an object that moves on the win (<see cref="ObjMove"/>
/// glides to <see cref="PointMove"/>).
/// </summary>
public sealed class LevelManagerZom2 : Behaviour, IValidatable, ILevelKind
{
    public Mode Mode => Mode.ZOOM2;
    public KindTools Tools => KindTools.None;
    public GameObject? Badge(GameplayManager screen) => screen.ZoomOn;

    /// <summary>The newest second-kind zoom controller in the running world, while its level lives; the next one replaces it.</summary>
    public static LevelManagerZom2? Instance => InstanceRegistry.Find<LevelManagerZom2>();

    public GameObject? ObjZoom;
    public GameObject? Succes;
    public GameObject? Tut;
    public GameObject? first;
    public GameObject? success;
    /// <summary>Shown with the hint and hidden on success: where the grown object must go.</summary>
    public GameObject? hintShow;
    /// <summary>With <see cref="PointMove"/>: glides there on the win (the one who was helped goes on its way).</summary>
    public GameObject? ObjMove;
    public GameObject? PointMove;
    public bool isWin;

    private const float MoveSeconds = 1.2f;

    private readonly Wait _winDelay = Wait.Seconds(0.5f);

    public override void Awake()
    {
        World!.Instances.Register(this);
        GameplayManager.Instance.ShowKind(this);
    }

    public void ShowSuccess()
    {
        isWin = true;
        // The caller sets the state.
        GameplayManager.Instance.BeginSuccess(this, Succes, Win(), end: false, between: () =>
        {
            Tut?.SetActive(false);
            first?.SetActive(false);
            success?.SetActive(true);
            hintShow?.SetActive(false);
        });
    }

    public IEnumerator Win()
    {
        yield return _winDelay;
        if (ObjMove != null && PointMove != null)
            Tween.Move(ObjMove.Transform, WorldPoint.Flat(PointMove.Transform.Position), MoveSeconds, Ease.InOutQuad);
        GameplayManager.Instance.WinLevel(1);
    }

    /// <summary>Shows the hint marker on the object to pinch, also after the win, and the clue to the second step until then.</summary>
    public void ShowHint()
    {
        if (!isWin) hintShow?.SetActive(true);
        if (Tut == null || ObjZoom == null) return;
        Tut.Transform.Position = ObjZoom.Transform.Position;
        Tut.SetActive(true);
    }

    public void Validate(List<string> problems)
    {
        if (Succes == null) problems.Add("Succes is missing: the win tick has nowhere to go");
        if (Tut == null || ObjZoom == null) problems.Add("Tut and ObjZoom are needed for the hint");
        if ((ObjMove == null) != (PointMove == null)) problems.Add("ObjMove glides to PointMove on the win: set both or neither");
    }
}
