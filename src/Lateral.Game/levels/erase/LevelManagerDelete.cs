using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The controller of an erase level. On every release it asks the brush to judge the stroke just ended
/// and, when every picture took its share, plays the success sequence; its hint makes the pictures that
/// carry a <see cref="HintObject"/> blink. With <see cref="next"/> the rub is only the level's first step:
/// clearing the pictures uncovers what the second step works on, and that step's controller decides the win.
/// </summary>
public sealed class LevelManagerDelete : Behaviour, IValidatable, ILevelKind
{
    public Mode Mode => Mode.DELETE;
    public KindTools Tools => KindTools.Eraser;
    public GameObject? Badge(GameplayManager screen) => screen.DeleteOn;
    /// <summary>The brush forgets the pictures of the level it was on before the jump.</summary>
    public void AfterJump() => Eraser.Current?.ResetEraser();

    public static LevelManagerDelete? Instance => InstanceRegistry.Find<LevelManagerDelete>();

    public GameObject? _winObj;
    public GameObject? StartLevel;
    public GameObject? WinLevel;
    public Animator? anim;
    public StatusLevel StatusLevel;
    /// <summary>
    /// Optional: the level's second step, laid out inactive. When set, the stroke that clears the pictures
    /// does not win: the solved picture shows, the brush lets the pictures go and this object is switched
    /// on; the controller it holds (a drag or a draw level's) takes the screen over and decides the win.
    /// </summary>
    public GameObject? next;

    private readonly Wait _beforeWin = Wait.Seconds(0.5f);
    // The win is reported half a second after the stroke that earned it; a release in between finds an
    // empty picture list, which would pass, and must not report the same win again. Handing over to the
    // second step sets it too: from then on this controller judges nothing.
    private bool _succeeded;
    // A hint bought during the rub carries on to the second step once its controller has started.
    private bool _hintForNext;

    public override void Awake()
    {
        World!.Instances.Register(this);
        var gp = GameplayManager.Instance;
        gp.ShowKind(this);
        gp.iswin = false;
    }

    public override void Update()
    {
        if (_hintForNext)
        {
            _hintForNext = false;
            GameplayManager.Instance.ShowHintSuccess();
        }
        if (!Input.PointerUp || GameManager.Instance.gameState != GameState.PLAYING) return;
        var brush = Eraser.Current;
        if (brush == null) return;
        if (brush.CheckWin() && !GameplayManager.Instance.iswin && !_succeeded)
        {
            if (next != null)
            {
                HandOver();
                return;
            }
            ShowSuccess();
            GameManager.Instance.gameState = GameState.END;
        }
        else if (!_succeeded) MissCue.Stroke();
    }

    /// <summary>
    /// The rub is done but the level is not: the uncovered picture stays, and the second step begins. Its
    /// controller wakes as <see cref="next"/> is switched on and readies the screen for its own kind, and
    /// the badge names that kind (a drag step's too, though a drag level alone shows none); it starts (and is asked for its hint, if one was bought) on the next frame.
    /// </summary>
    public void HandOver()
    {
        _succeeded = true;
        GameManager.Instance.PlaySound(Sound.Success);
        StartLevel?.SetActive(false);
        WinLevel?.SetActive(true);
        Eraser.Current?.ResetEraser();
        next!.SetActive(true);
        GameplayManager.Instance.ShowStepBadge();
        _hintForNext = GameplayManager.Instance.useHint;
    }

    public void ShowSuccess()
    {
        _succeeded = true;
        GameplayManager.Instance.BeginSuccess(this, _winObj, Win(), between: () =>
        {
            StartLevel?.SetActive(false);
            WinLevel?.SetActive(true);
            Eraser.Current?.ResetEraser();
        });
    }

    public IEnumerator Win()
    {
        yield return _beforeWin;
        var gp = GameplayManager.Instance;
        switch (StatusLevel)
        {
            case StatusLevel.ANIMATION:
                anim?.Play("WinAnimation", 0, 0f);
                gp.WinLevel(2);
                break;
            case StatusLevel.DEFAULT:
                gp.WinLevel(1);
                break;
        }
    }

    public void ShowHint()
    {
        if (GameplayManager.Instance.iswin) return;
        var brush = Eraser.Current;
        if (brush == null) return;
        foreach (var picture in brush.objectErasers) picture.GetComponent<HintObject>()?.CallHint();
    }

    public void Validate(List<string> problems)
    {
        if (_winObj == null) problems.Add("_winObj is not set: the win tick has no place");
        if (StartLevel == null) problems.Add("StartLevel is not set");
        if (WinLevel == null) problems.Add("WinLevel is not set: nothing shows the solved picture");
        if (StatusLevel == StatusLevel.ANIMATION && (anim == null || !anim.HasState("WinAnimation")))
            problems.Add("StatusLevel is ANIMATION but anim has no state \"WinAnimation\"");
        var pictures = new List<ObjectEraser>();
        Transform.Root.GameObject.GetComponentsInChildren(pictures, includeInactive: true);
        if (!pictures.Exists(p => p._isAccept)) problems.Add("no erasable picture is to be rubbed away (_isAccept): any release wins");
        if (next != null)
        {
            if (next.ActiveSelf) problems.Add("next should be laid out inactive: its controller would take the screen over before the rub");
            if (next.GetComponentInChildren<levelManagerDrag>(includeInactive: true) == null && next.GetComponentInChildren<LevelManagerDraw>(includeInactive: true) == null)
                problems.Add("next holds no drag or draw level controller: nothing decides the win after the rub");
        }
    }
}
