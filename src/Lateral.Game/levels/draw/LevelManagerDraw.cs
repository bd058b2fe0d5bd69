using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The controller of a draw level. It turns the hint positions into invisible markers (shown by a hint),
/// places the four walls around them, and on every release of the pointer judges the stroke just drawn:
/// enough target contacts and no wall touched wins, anything else is forgotten so the next stroke starts
/// from nothing.
/// </summary>
public sealed class LevelManagerDraw : Singleton<LevelManagerDraw>, IValidatable, ILevelKind
{
    public Mode Mode => Mode.DRAW;
    public KindTools Tools => KindTools.Line;
    public GameObject? Badge(GameplayManager screen) => screen.DrawOn;

    public GameObject? hint;
    public GameObject? hintInstan;
    public GameObject? first;
    public GameObject? success;
    public List<GameObject> listHint = new();
    /// <summary>Left, right, bottom, top.</summary>
    public List<GameObject> listWall = new();
    public GameObject? Succes;
    public Animator? anim;
    public int totalpoint;
    public int presentcount;
    public bool levelAnimation;
    public bool collisionWall;
    public bool isWin;
    public float distance = 1.8f;
    public float posX_left, posX_right, posY_bottom, posY_top;

    private readonly Wait _beforeWin = Wait.Seconds(0.5f);

    /// <summary>
    /// The controller a target or wall reports to: the registered one, else the loaded level's. Unlike
    /// <see cref="Singleton{T}.Instance"/> it never makes one, so a stray report outside a draw level is dropped.
    /// </summary>
    public static LevelManagerDraw? Loaded
    {
        get
        {
            if (HasInstance) return Instance;
            return World.Current?.FindObjectOfType<LevelManagerDraw>() != null ? Instance : null;
        }
    }

    public override void Awake()
    {
        var gp = GameplayManager.Instance;
        gp.ShowKind(this);
    }

    public override void Start()
    {
        var gp = GameplayManager.Instance;
        gp.iswin = false;
        if (hint != null && hint.Transform.ChildCount > 0)
        {
            for (int i = 0; i < hint.Transform.ChildCount; i++)
            {
                var child = hint.Transform.GetChild(i);
                var at = child.Position;
                var marker = World!.Clone(gp.hintObject!, hintInstan?.Transform);
                marker.Transform.Position = at;
                marker.Transform.Rotation = 0;
                // The marker template is kept switched off on the screen; the marker exists, unseen until a hint.
                marker.SetActive(true);
                var sr = marker.GetComponent<SpriteRenderer>();
                if (sr != null) sr.Enabled = false;
                listHint.Add(marker);
                child.GameObject.SetActive(false);
                if (i == 0)
                {
                    posX_left = posX_right = at.X;
                    posY_bottom = posY_top = at.Y;
                    continue;
                }
                var p = marker.Transform.Position;
                if (p.X > posX_right) posX_right = p.X;
                if (p.X < posX_left) posX_left = p.X;
                if (p.Y > posY_top) posY_top = p.Y;
                if (p.Y < posY_bottom) posY_bottom = p.Y;
            }
            PlaceWall(0, new Vector3(posX_left - distance, 0, 0));
            PlaceWall(1, new Vector3(posX_right + distance, 0, 0));
            PlaceWall(2, new Vector3(0, posY_bottom - distance, 0));
            PlaceWall(3, new Vector3(0, posY_top + distance, 0));
        }
        success?.SetActive(false);
        if (levelAnimation)
        {
            first?.SetActive(false);
            anim?.GameObject.SetActive(true);
        }
        else first?.SetActive(true);
        presentcount = 0;
        totalpoint = listHint.Count;
    }

    private void PlaceWall(int index, Vector3 at)
    {
        if (index < listWall.Count && listWall[index] != null) listWall[index].Transform.Position = at;
    }

    /// <summary>Judges each stroke on its release, whatever the game state.</summary>
    public override void Update()
    {
        if (!Input.PointerUp) return;
        if (presentcount >= totalpoint && !collisionWall && !isWin)
        {
            isWin = true;
            ShowSuccess();
        }
        else
        {
            if (!isWin) MissCue.Stroke();
            presentcount = 0;
            collisionWall = false;
        }
    }

    public void ShowHint()
    {
        foreach (var marker in listHint)
        {
            var sr = marker.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Enabled = true;
        }
    }

    /// <summary>The stroke won: the state stays as it is until the win itself.</summary>
    public void ShowSuccess() =>
        GameplayManager.Instance.BeginSuccess(this, Succes, Win(), end: false, between: () =>
        {
            hintInstan?.SetActive(false);
            if (levelAnimation) anim?.Play("Win", 0, 0f);
            else
            {
                success?.SetActive(true);
                first?.SetActive(false);
            }
        });

    public IEnumerator Win()
    {
        yield return _beforeWin;
        var gp = GameplayManager.Instance;
        if (levelAnimation)
        {
            anim?.Play("WinAnimation", 0, 0f);
            gp.WinLevel(2);
        }
        else gp.WinLevel(1);
    }

    public void SuccessPoint() => presentcount++;

    public void CollisionWall() => collisionWall = true;

    public void Validate(List<string> problems)
    {
        int hints = hint?.Transform.ChildCount ?? 0;
        if (hint == null) problems.Add("hint is not set: the level has no hint positions, so any release wins it");
        if (hints > 0)
        {
            if (hintInstan == null) problems.Add("hintInstan is not set: the hint markers have no parent");
            if (listWall.Count != 4 || listWall.Exists(w => w == null))
                problems.Add($"listWall needs four walls (left, right, bottom, top) when there are hint positions, found {listWall.Count}");
            var points = new List<Point>();
            Transform.Root.GameObject.GetComponentsInChildren(points, includeInactive: true);
            if (points.Count == 0) problems.Add($"{hints} hint position(s) but no target Point: no stroke can win");
        }
        if (Succes == null) problems.Add("Succes is not set: the win tick has no place");
        if (levelAnimation)
        {
            if (anim == null) problems.Add("levelAnimation is set but anim is not");
            else
                foreach (var state in new[] { "Win", "WinAnimation" })
                    if (!anim.HasState(state)) problems.Add($"anim has no state \"{state}\"");
        }
        else
        {
            if (first == null) problems.Add("first is not set: nothing shows the unsolved picture");
            if (success == null) problems.Add("success is not set: nothing shows the solved picture");
        }
    }
}
