using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A search level: the player moves a magnifier over the picture until its lens touches the hidden
/// thing tagged "Cat"; the magnifier then settles on it and the level is won. The hint is a hand gliding
/// along the way to look.
/// </summary>
public sealed class LevelManagerSearch : Behaviour, ILevelKind
{
    public Mode Mode => Mode.SEARCH;
    public KindTools Tools => KindTools.None;
    public GameObject? Badge(GameplayManager screen) => screen.FindOn;

    /// <summary>The newest search level's controller in the running world, while its level lives; the next one replaces it.</summary>
    public static LevelManagerSearch? Instance => InstanceRegistry.Find<LevelManagerSearch>();

    public GameObject? hintA;
    public GameObject? hintB;
    public GameObject? Succes;
    public GameObject? Handhint;
    public SpriteRenderer? sp;
    public bool levelshow;
    public GameObject? Glass;
    public GameObject? True;
    public GameObject? _target;
    public Ease ease = Ease.Linear;

    private readonly Wait _winWait = Wait.Seconds(0.5f);
    private readonly Wait _handWait = Wait.Seconds(2f);
    private readonly HintHand _hand = new();
    private bool _solved;

    public override void Awake()
    {
        World!.Instances.Register(this);
        var gp = GameplayManager.Instance;
        gp.ShowKind(this);
    }

    public override void Start()
    {
        Handhint?.SetActive(false);
        GameplayManager.Instance.iswin = false;
        var hand = Handhint?.GetComponent<SpriteRenderer>();
        if (hand != null) hand.SortingOrder = 6;
        MissCue.TapsCount(this);
    }

    /// <summary>The lens reached the hidden thing: the magnifier settles on it and the level is won.</summary>
    public void CheckCollision()
    {
        // Only the first contact counts. The lens may touch the hidden thing again after the win (the
        // settings panel puts the game back in play), and a second win would report the level finished
        // twice and replay the fanfare.
        if (_solved) return;
        _solved = true;
        if (Glass != null && _target != null) Tween.Move(Glass.Transform, WorldPoint.Flat(_target), 0.5f, ease);
        ShowSuccess();
        var icon = GameplayManager.Instance.iconTrue;
        if (icon != null && True != null) icon.Transform.Position = WorldPoint.Flat(True);
        GameManager.Instance.gameState = GameState.END;
    }

    public void ShowSuccess() => GameplayManager.Instance.BeginSuccess(this, Succes, Win());

    public IEnumerator Win()
    {
        if (levelshow && sp != null) Tween.Fade(sp, 0f, 1f);
        yield return _winWait;
        GameplayManager.Instance.WinLevel(1f);
    }

    /// <summary>The hint: a hand glides from hintA to hintB, again every two seconds until the level is won.</summary>
    public void ShowHint()
    {
        if (GameplayManager.Instance.iswin || Handhint == null) return;
        _hand.Loop(this, Handhint, hintA, hintB, 2f, ease, _handWait);
    }
}
