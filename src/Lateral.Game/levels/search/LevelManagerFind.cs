using System.Collections;
using System.Globalization;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A find level: hidden objects, numbered by their tags, fly to their slots when the finder touches
/// them; the level is won once <see cref="targetObject"/> of them have arrived. The hint brings the
/// hidden objects to the front and, with <see cref="Handhint"/> and <see cref="Finder"/>, glides a hand from
/// the finder to a hidden object still in its place, again every two seconds until the win.
/// </summary>
public sealed class LevelManagerFind : Behaviour, ILevelKind, IValidatable
{
    public Mode Mode => Mode.FIND;
    public KindTools Tools => KindTools.None;
    public GameObject? Badge(GameplayManager screen) => screen.FindOn;

    private const float FlightSeconds = 1.5f;
    private const int HintSortingOrder = 4;
    /// <summary>How far a found object hops up while it shows where it was found.</summary>
    public const float PeekHop = 0.3f;

    /// <summary>The newest find level's controller in the running world, while its level lives; the next one replaces it.</summary>
    public static LevelManagerFind? Instance => InstanceRegistry.Find<LevelManagerFind>();

    public int targetObject;
    /// <summary>Slots: hidden object number i flies to ObjFind[i].</summary>
    public GameObject?[] ObjFind = Array.Empty<GameObject?>();
    public SpriteRenderer?[] HintObject = Array.Empty<SpriteRenderer?>();
    public GameObject? Succes;
    public GameObject? Handhint;
    public GameObject? Finder;
    public Ease ease;
    /// <summary>
    /// Optional: seconds a found object first shows where it was found, drawn in front of what covers it
    /// and hopping up a little (so the player sees it in the lens), before it flies to its slot; 0 flies at once.
    /// </summary>
    public float peek;
    /// <summary>Optional: hidden object i's sign in the picture (a puff of breath, a rustle), which goes once it is found.</summary>
    public GameObject?[] hideWhenFound = Array.Empty<GameObject?>();
    /// <summary>Optional: a slot's own drawing (a dashed outline) goes once its object has arrived in it.</summary>
    public bool hideFilledSlot;
    public int countObject;

    private readonly Wait _winWait = Wait.Seconds(0.5f);
    private readonly HashSet<GameObject> _reportedStrays = new();
    private readonly Wait _handWait = Wait.Seconds(2f);
    private readonly HintHand _hand = new();
    private bool _handLoop;

    public override void Awake()
    {
        World!.Instances.Register(this);
        var gp = GameplayManager.Instance;
        gp.ShowKind(this);
        gp.iswin = false;
    }

    public override void Start() => MissCue.TapsCount(this);

    /// <summary>The finder touched hidden object <paramref name="index"/>: it flies to its slot and counts on arrival.</summary>
    public void CollisionObject(GameObject _obj, int index)
    {
        var slot = IsSlot(index) ? ObjFind[index] : null;
        if (slot == null)
        {
            // A numbering fault of the layout (reported by validation): the object stays where it is.
            if (_reportedStrays.Add(_obj))
                Log.Info($"find level: {_obj.Name} is numbered {index.ToString(CultureInfo.InvariantCulture)} but ObjFind has no such slot; ignored");
            return;
        }
        // Every collider of the object goes off, so it cannot be touched and counted a second time.
        foreach (var c in _obj.Components)
            if (c is Collider2D collider) collider.Enabled = false;
        // A found object needs no more pointing out: the hint's marks on it (a ring, an outline) go.
        foreach (var sr in HintObject)
            if (sr != null && sr.GameObject != _obj && Within(sr.Transform, _obj.Transform)) sr.Enabled = false;
        if (index < hideWhenFound.Length) hideWhenFound[index]?.SetActive(false);
        if (peek <= 0f)
        {
            Tween.Move(_obj.Transform, slot.Transform.Position, FlightSeconds, ease).OnComplete(() => Arrived(slot));
            return;
        }
        var drawn = _obj.GetComponent<SpriteRenderer>();
        if (drawn != null && drawn.SortingOrder < HintSortingOrder) drawn.SortingOrder = HintSortingOrder;
        var t = _obj.Transform;
        Tween.Move(t, t.Position + new Vector3(0f, PeekHop, 0f), peek)
            .OnComplete(() => Tween.Move(t, slot.Transform.Position, FlightSeconds, ease).OnComplete(() => Arrived(slot)));
    }

    private void Arrived(GameObject slot)
    {
        if (hideFilledSlot && GameObject.IsAlive(slot) && slot.GetComponent<SpriteRenderer>() is { } outline) outline.Enabled = false;
        countObject++;
        if (countObject == targetObject) ShowSuccess();
    }

    public void ShowSuccess() => GameplayManager.Instance.BeginSuccess(this, Succes, Win());

    public IEnumerator Win()
    {
        yield return _winWait;
        GameplayManager.Instance.WinLevel(1f);
    }

    /// <summary>The hint: every hidden object is drawn in front of what covers it.</summary>
    public void ShowHint()
    {
        if (GameplayManager.Instance.iswin) return;
        foreach (var sr in HintObject)
            if (sr != null) sr.SortingOrder = HintSortingOrder;
        if (Handhint == null || Finder == null || _handLoop) return;
        _handLoop = true;
        StartSequence(HandLoop());
    }

    private IEnumerator HandLoop()
    {
        while (!GameplayManager.Instance.iswin)
        {
            var next = NextHidden();
            if (next == null) break;
            _hand.Glide(Handhint, Finder, next.GameObject, 2f, Ease.InOutQuad);
            yield return _handWait;
        }
        Handhint?.SetActive(false);
        _handLoop = false;
    }

    /// <summary>The first hint object whose hidden thing the finder has not touched yet.</summary>
    private SpriteRenderer? NextHidden()
    {
        foreach (var sr in HintObject)
        {
            var c = sr?.GameObject.GetComponent<Collider2D>();
            if (c != null && c.Enabled) return sr;
        }
        return null;
    }

    private static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private bool IsSlot(int index) => index >= 0 && index < ObjFind.Length;

    public void Validate(List<string> problems)
    {
        int reachable = 0;
        Visit(Transform.Root, t =>
        {
            var obj = t.GameObject;
            if (obj.Tag == Constant.TAG_IGNORE || obj.GetComponent<Collider2D>() == null || !GlassFind.TryNumber(obj.Tag, out int n)) return;
            if (IsSlot(n)) reachable++;
            else problems.Add($"{t.Path} is numbered {obj.Tag}, but ObjFind has {ObjFind.Length} slot(s); the finder will ignore it");
        });
        if (peek < 0f) problems.Add($"peek is {peek.ToString(CultureInfo.InvariantCulture)}: a found object cannot show for less than no time");
        if (hideWhenFound.Length > ObjFind.Length)
            problems.Add($"hideWhenFound has {hideWhenFound.Length} entries but ObjFind only {ObjFind.Length} slot(s); the extra ones never go");
        if (targetObject < 1 || targetObject > reachable)
            problems.Add($"targetObject is {targetObject}, but {reachable} hidden object(s) can reach a slot; the level can never be won");
    }

    private static void Visit(Transform t, Action<Transform> visit)
    {
        visit(t);
        foreach (var child in t.Children) Visit(child, visit);
    }
}
