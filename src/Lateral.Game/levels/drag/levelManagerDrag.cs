using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The controller of a drag level (and the hint carrier of the pick, number and tap levels): it readies
/// the gameplay screen for the level, glides the hint hand from <see cref="hintA"/> to
/// <see cref="hintB"/> when a hint is bought, and on success plays the level's success style before
/// it reports the win.
/// </summary>
public sealed class levelManagerDrag : Behaviour, IValidatable, ILevelKind
{
    public Mode Mode => Mode.DRAG;
    public KindTools Tools => KindTools.None;
    /// <summary>No badge: a drag level's objects invite the hand.</summary>
    public GameObject? Badge(GameplayManager screen) => null;
    /// <summary>The drag step of a two-step level does name its kind.</summary>
    public GameObject? StepBadge(GameplayManager screen) => screen.DragOn;
    /// <summary>The level-16 tutorial's hand, shown with its overlay.</summary>
    public void ShowTutorial() => Tut?.SetActive(true);

    /// <summary>The newest drag-level controller in the running world, while its level lives; the next one replaces it.</summary>
    public static levelManagerDrag? Instance => InstanceRegistry.Find<levelManagerDrag>();

    public GameObject? hintA;
    public GameObject? hintB;
    public GameObject? Succes;
    public GameObject? Handhint;
    public GameObject? canvas;
    public GameObject? Tut;
    public State state = State.levelSpecial;
    public Animator? anim;
    public ParticleSystem? ObjFx;
    public bool levelAnimation;
    public bool FX;
    public GameObject? ObjSwitch;
    public GameObject? PT1;
    public GameObject? PT2;
    public GameObject? ObjMove;
    public GameObject? PointMove;
    /// <summary>Shown with the hint and hidden on success: a clue the hand alone cannot give (what to count, where to drop).</summary>
    public GameObject? hintShow;
    public Ease ease = Ease.Linear;

    private const int TutorialLevel = 16;
    private const int HandSortingOrder = 6;
    private const float HandGlide = 2f;

    private readonly Wait _half = Wait.Seconds(0.5f);
    private readonly Wait _animationGap = Wait.Seconds(0.4f);
    private readonly Wait _handPause = Wait.Seconds(HandGlide);
    private readonly HintHand _hand = new();

    public override void Awake()
    {
        World!.Instances.Register(this);
        var gameplay = GameplayManager.Instance;
        gameplay.ShowKind(this);
    }

    public override void Start()
    {
        var gameplay = GameplayManager.Instance;
        gameplay.iswin = false;
        var hand = HandRenderer();
        if (hand != null) hand.SortingOrder = HandSortingOrder;
        if (gameplay.currentLevel == TutorialLevel)
        {
            var tutorialCanvas = canvas?.GetComponent<Canvas>();
            if (tutorialCanvas != null) tutorialCanvas.WorldCamera = gameplay.camera;
        }
        if (levelAnimation) anim?.GameObject.SetActive(true);
    }

    /// <summary>The level is solved: sound, win tick, vibration, then the success style through <see cref="Win"/>.</summary>
    public void ShowSuccess()
    {
        var gameplay = GameplayManager.Instance;
        gameplay.BeginSuccess(this, Succes, Win(), between: () =>
        {
            if (gameplay.currentLevel == TutorialLevel) Tut?.SetActive(false);
            hintShow?.SetActive(false);
            if (levelAnimation)
            {
                if (hintA != null && hintB != null) Tween.Move(hintA.Transform, WorldPoint.Flat(hintB.Transform.Position), 0.5f, ease);
            }
            else hintA?.SetActive(true);
        });
    }

    public IEnumerator Win()
    {
        yield return _half;
        var gameplay = GameplayManager.Instance;
        switch (state)
        {
            case State.levelSpecial:
                yield return _half;
                hintA?.SetActive(false);
                PT1?.SetActive(false);
                PT2?.SetActive(true);
                MoveObjMove(0.5f);
                gameplay.WinLevel(1);
                break;
            case State.levelAction:
                MoveObjMove(1f);
                gameplay.WinLevel(1);
                break;
            case State.levelSwitch:
                ObjSwitch?.SetActive(false);
                PT1?.SetActive(false);
                PT2?.SetActive(true);
                gameplay.WinLevel(1);
                break;
            case State.levelAnimation:
                hintA?.SetActive(false);
                anim?.Play("Win", 0, 0f);
                yield return _animationGap;
                anim?.Play("WinAnimation", 0, 0f);
                if (FX) ObjFx?.Play();
                gameplay.WinLevel(2);
                break;
            default:
                gameplay.WinLevel(1);
                break;
        }
    }

    private void MoveObjMove(float seconds)
    {
        if (ObjMove != null && PointMove != null) Tween.Move(ObjMove.Transform, WorldPoint.Flat(PointMove.Transform.Position), seconds, ease);
    }

    /// <summary>Shows the hint hand gliding toward the answer, again every two seconds until the win.</summary>
    public void ShowHint()
    {
        if (GameplayManager.Instance.iswin) return;
        hintShow?.SetActive(true);
        // Each hint starts a loop of its own; every loop ends with the win, taking the clue with it.
        _hand.Loop(this, Handhint, hintA, hintB, HandGlide, ease, _handPause, alsoHide: hintShow);
    }

    private SpriteRenderer? HandRenderer() =>
        Handhint?.GetComponent<SpriteRenderer>() ?? Handhint?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public void Validate(List<string> problems)
    {
        if (Handhint == null || hintA == null || hintB == null) problems.Add("Handhint, hintA and hintB are needed for the hint hand");
        else if (HandRenderer() == null) problems.Add("Handhint has no sprite");
        if (Succes == null) problems.Add("Succes is missing: the win tick has nowhere to go");
        if ((state is State.levelSpecial or State.levelAction) && (ObjMove == null) != (PointMove == null))
            problems.Add($"state {state} glides ObjMove to PointMove: set both or neither");
        if ((state == State.levelAnimation || levelAnimation) && anim == null) problems.Add("the animated success needs anim");
        if (state == State.levelAnimation && anim != null && (!anim.HasState("Win") || !anim.HasState("WinAnimation")))
            problems.Add("anim needs the states \"Win\" and \"WinAnimation\"");
        if (FX && ObjFx == null) problems.Add("FX is set but ObjFx is missing");
    }
}
