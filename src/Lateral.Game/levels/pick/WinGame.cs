using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The shared success presenter of the pick, number, tap and collision levels: the caller sets
/// <see cref="isWin"/> and calls <see cref="ShowSuccess"/>; half a second later the level is won.
/// </summary>
public sealed class WinGame : Singleton<WinGame>
{
    public bool isWin;
    public GameObject? True;
    public Animator? anim;
    public bool levelAnimation;

    private readonly Wait _winWait = Wait.Seconds(0.5f);

    public override void Awake()
    {
        // These levels answer the hint button like drag levels; the per-kind tools are left as they are.
        var gameplay = GameplayManager.Instance;
        gameplay.mode = Mode.DRAG;
        gameplay.Line?.SetActive(false);
        gameplay.Ereaser?.SetActive(false);
    }

    /// <summary>Plays the success sequence. No guard: every call plays it again. The caller sets the state.</summary>
    public void ShowSuccess() =>
        GameplayManager.Instance.BeginSuccess(this, True, Win(), end: false, between: () =>
        {
            if (levelAnimation) anim?.Play("Win", 0, 0f);
        });

    public IEnumerator Win()
    {
        yield return _winWait;
        if (levelAnimation)
        {
            anim?.Play("WinAnimation", 0, 0f);
            GameplayManager.Instance.WinLevel(2);
        }
        else GameplayManager.Instance.WinLevel(1);
    }


    /// <summary>Whether the template that <paramref name="component"/> belongs to carries a win controller.</summary>
    internal static bool InTemplateOf(Component component) =>
        component.Transform.Root.GameObject.GetComponentInChildren<WinGame>(includeInactive: true) != null;
}
