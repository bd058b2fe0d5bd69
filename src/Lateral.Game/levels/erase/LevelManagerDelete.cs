using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The controller of an erase level. On every release it asks the brush to judge the stroke just ended
/// and, when every picture took its share, plays the success sequence; its hint makes the pictures that
/// carry a <see cref="HintObject"/> blink.
/// </summary>
public sealed class LevelManagerDelete : Behaviour, IValidatable
{
    public static LevelManagerDelete? Instance;

    public GameObject? _winObj;
    public GameObject? StartLevel;
    public GameObject? WinLevel;
    public Animator? anim;
    public StatusLevel StatusLevel;

    private readonly Wait _beforeWin = Wait.Seconds(0.5f);
    // The win is reported half a second after the stroke that earned it; a release in between finds an
    // empty picture list, which would pass, and must not report the same win again.
    private bool _succeeded;

    /// <summary>The registered controller, if its level still exists in the running world.</summary>
    public static LevelManagerDelete? Loaded =>
        Registration.Live(Instance);

    public override void Awake()
    {
        Instance = this;
        var gp = GameplayManager.Instance;
        gp.ShowKindTools(Mode.DELETE, line: false, ereaser: true, badge: gp.DeleteOn);
        gp.iswin = false;
    }

    public override void Update()
    {
        if (!Input.PointerUp || GameManager.Instance.gameState != GameState.PLAYING) return;
        var brush = Eraser.Current;
        if (brush == null) return;
        if (brush.CheckWin() && !GameplayManager.Instance.iswin && !_succeeded)
        {
            ShowSuccess();
            GameManager.Instance.gameState = GameState.END;
        }
        else if (!_succeeded) MissCue.Stroke();
    }

    public void ShowSuccess()
    {
        _succeeded = true;
        var gm = GameManager.Instance;
        gm.PlaySound(1);
        StartLevel?.SetActive(false);
        WinLevel?.SetActive(true);
        Eraser.Current?.ResetEraser();
        gm.gameState = GameState.END;
        var gp = GameplayManager.Instance;
        if (gp.iconTrue != null && _winObj != null)
            gp.iconTrue.Transform.Position = WorldPoint.Flat(_winObj);
        if (Prefs.GetInt(Constant.VibrateOff, 0) == 0) World?.Services.Get<IDevice>()?.Vibrate();
        StartSequence(Win());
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
    }
}
