using System.Collections;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The controller of a second-kind zoom level, where a pinch arms the level and a drag into the fridge
/// wins it: it plays the success and points the hint marker at the object to pinch. On the success it
/// hides <see cref="first"/> and shows <see cref="success"/> when the layout gives them (the picture before
/// and after, such as a hot dog and a cool one).
/// </summary>
public sealed class LevelManagerZom2 : Behaviour, IValidatable
{
    /// <summary>The newest second-kind zoom controller in the running world, while its level lives; the next one replaces it.</summary>
    public static LevelManagerZom2? Instance => InstanceRegistry.Find<LevelManagerZom2>();

    public GameObject? ObjZoom;
    public GameObject? Succes;
    public GameObject? Tut;
    public GameObject? first;
    public GameObject? success;
    public bool isWin;

    private readonly Wait _winDelay = Wait.Seconds(0.5f);

    public override void Awake()
    {
        World!.Instances.Register(this);
        GameplayManager.Instance.ShowKindTools(Mode.ZOOM2, line: false, eraser: false, badge: null);
    }

    public void ShowSuccess()
    {
        isWin = true;
        var gameplay = GameplayManager.Instance;
        GameManager.Instance.PlaySound(1);
        if (gameplay.iconTrue != null && Succes != null) gameplay.iconTrue.Transform.Position = WorldPoint.Flat(Succes.Transform.Position);
        Tut?.SetActive(false);
        first?.SetActive(false);
        success?.SetActive(true);
        WinGame.Vibrate();
        StartSequence(Win());
    }

    public IEnumerator Win()
    {
        yield return _winDelay;
        GameplayManager.Instance.WinLevel(1);
    }

    /// <summary>Shows the hint marker on the object to pinch, also after the win.</summary>
    public void ShowHint()
    {
        if (Tut == null || ObjZoom == null) return;
        Tut.Transform.Position = ObjZoom.Transform.Position;
        Tut.SetActive(true);
    }

    public void Validate(List<string> problems)
    {
        if (Succes == null) problems.Add("Succes is missing: the win tick has nowhere to go");
        if (Tut == null || ObjZoom == null) problems.Add("Tut and ObjZoom are needed for the hint");
    }
}
