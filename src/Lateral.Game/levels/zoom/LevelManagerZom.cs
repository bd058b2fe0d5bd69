using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The controller of a zoom level: it marks the screen as a zoom level, plays the success once the pinch
/// reports it, and points the hint marker at the object to pinch.
/// </summary>
public sealed class LevelManagerZom : Behaviour, IValidatable, ILevelKind
{
    public Mode Mode => Mode.ZOOM;
    public KindTools Tools => KindTools.None;
    public GameObject? Badge(GameplayManager screen) => screen.ZoomOn;

    /// <summary>The newest zoom-level controller in the running world, while its level lives; the next one replaces it.</summary>
    public static LevelManagerZom? Instance => InstanceRegistry.Find<LevelManagerZom>();

    public GameObject? ObjZoom;
    public GameObject? Succes;
    public Animator? anim;
    public GameObject? Tut;
    public bool levelAnimation;

    private readonly Wait _winDelay = Wait.Seconds(0.5f);

    public override void Awake()
    {
        World!.Instances.Register(this);
        GameplayManager.Instance.ShowKind(this);
    }

    public override void Start()
    {
        GameplayManager.Instance.iswin = false;
        if (levelAnimation) anim?.GameObject.SetActive(true);
    }

    /// <summary>The caller sets the state.</summary>
    public void ShowSuccess() =>
        GameplayManager.Instance.BeginSuccess(this, Succes, Win(), end: false, between: () =>
        {
            Tut?.SetActive(false);
            if (levelAnimation) anim?.Play("Win", 0, 0f);
        });

    public IEnumerator Win()
    {
        yield return _winDelay;
        if (levelAnimation)
        {
            anim?.Play("WinAnimation", 0, 0f);
            GameplayManager.Instance.WinLevel(2);
        }
        else GameplayManager.Instance.WinLevel(1);
    }

    public void ShowHint()
    {
        if (GameplayManager.Instance.iswin || Tut == null || ObjZoom == null) return;
        Tut.Transform.Position = ObjZoom.Transform.Position;
        Tut.SetActive(true);
    }


    public void Validate(List<string> problems)
    {
        if (Succes == null) problems.Add("Succes is missing: the win tick has nowhere to go");
        if (Tut == null || ObjZoom == null) problems.Add("Tut and ObjZoom are needed for the hint");
        if (levelAnimation && anim == null) problems.Add("levelAnimation is set but anim is missing");
        if (levelAnimation && anim != null && (!anim.HasState("Win") || !anim.HasState("WinAnimation")))
            problems.Add("anim needs the states \"Win\" and \"WinAnimation\"");
    }
}
