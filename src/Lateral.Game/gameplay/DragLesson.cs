using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Teaches dragging where a level first needs it. On the first level of a drag-like kind the player
/// meets, a hand glides from the object to empty space, again and again, until the player first drags;
/// the kind's flag is then stored and the lesson is not shown again. On magnifier levels a dashed ring
/// with four arrows sits round the lens while it rests, so the lens looks like something to pick up; after a
/// miss (a tap on something seen by eye) the ring hops toward it.
/// A hint bought on the level ends the lesson (its own hand shows the way) without marking it learnt.
/// </summary>
public sealed class DragLesson : Behaviour
{
    /// <summary>Pointer travel, in world units, that counts as a drag.</summary>
    public const float DragTravel = 0.3f;
    public const float GlideLength = 1.6f;
    /// <summary>The lens rim's radius as a share of the magnifier picture's width (the art draws the lens that way).</summary>
    public const float RimShare = 0.32f;
    /// <summary>The ring's scale swings between these shares of the lens rim as it pulses.</summary>
    public const float PulseLow = 1.04f, PulseHigh = 1.12f;
    private static readonly Vector2 PictureCentre = new(0f, 1.55f);

    public static DragLesson? instance => InstanceRegistry.Find<DragLesson>();

    /// <summary>The hand: its own position is the fingertip's point, the picture is a child.</summary>
    public GameObject? hand;
    /// <summary>The ring drawn round a magnifier's lens, 1 unit in radius at scale 1.</summary>
    public GameObject? ring;

    private GameObject? _object;
    private string? _key;
    private GameObject? _lens;
    private float _rim;
    private Vector2 _pressStart;
    private bool _pressOnPicture;
    private float _nudgeLeft;
    private Vector2 _nudgeToward;
    private readonly Wait _press = Wait.Seconds(0.35f);
    private readonly Wait _glide = Wait.Seconds(1.1f);
    private readonly Wait _rest = Wait.Seconds(0.5f);

    /// <summary>The same as <see cref="instance"/>.</summary>
    public static DragLesson? Current => instance;

    /// <summary>Whether the hand is teaching right now.</summary>
    public static bool Teaching => Current is { } lesson && lesson._key != null && GameObject.IsAlive(lesson._object);

    public override void Awake()
    {
        World!.Instances.Register(this);
        hand?.SetActive(false);
        ring?.SetActive(false);
    }

    /// <summary>
    /// A drag-like level's object, offered for the lesson of the kind stored under <paramref name="key"/>.
    /// The first offer of a level is taken, unless the kind was learnt or a tutorial overlay is already up.
    /// </summary>
    public static void Offer(GameObject obj, string key)
    {
        var lesson = Current;
        if (lesson == null || Prefs.GetInt(key, 0) != 0) return;
        if (lesson._key != null && GameObject.IsAlive(lesson._object)) return;
        var gp = GameplayManager.Instance;
        if (gp.TutorialShowing || gp.iswin) return;
        lesson._object = obj;
        lesson._key = key;
        lesson.StopAllSequences();
        lesson.StartSequence(lesson.Glides());
    }

    /// <summary>How long the ring's hop after a miss lasts, how much it grows and how far it leans toward the miss.</summary>
    public const float NudgeSeconds = 0.5f, NudgeGrowth = 0.3f, NudgeLean = 0.3f;

    /// <summary>Whether the ring is hopping after a miss right now.</summary>
    public bool Nudging => _nudgeLeft > 0f;

    /// <summary>
    /// A miss at <paramref name="at"/> on a magnifier level: the ring round the resting lens hops toward it,
    /// so a tap on something seen by eye says "use the magnifier". Nothing on a level without a lens.
    /// </summary>
    public static void Nudge(Vector2 at)
    {
        var lesson = Current;
        if (lesson == null || !GameObject.IsAlive(lesson._lens) || !lesson._lens!.ActiveInHierarchy) return;
        var p = lesson._lens.Transform.Position;
        var toward = at - new Vector2(p.X, p.Y);
        lesson._nudgeToward = toward.Length() > 0.01f ? Vector2.Normalize(toward) : Vector2.Zero;
        lesson._nudgeLeft = NudgeSeconds;
    }

    /// <summary>The rim radius of the marked lens, in world units: the ring's scale at a pulse of 1.</summary>
    public float Rim => _rim;

    /// <summary>Marks <paramref name="lens"/> as a magnifier to be picked up: the ring follows it while it rests.</summary>
    public static void Lens(GameObject lens)
    {
        var lesson = Current;
        if (lesson == null) return;
        lesson._lens = lens;
        var sprite = lens.GetComponent<SpriteRenderer>()?.Sprite;
        lesson._rim = sprite == null ? 0.9f : sprite.WorldSize.X * RimShare * MathF.Abs(lens.Transform.LossyScale.X);
    }

    public override void Update()
    {
        if (_key != null && !GameObject.IsAlive(_object)) EndLesson(learnt: false);
        // A bought hint shows its own hand: two hands at once would point two ways.
        if (_key != null && GameplayManager.Instance.useHint) EndLesson(learnt: false);
        if (Input.PointerDown)
        {
            _pressStart = PointerWorld();
            _pressOnPicture = !World!.Ui.PressOverUi;
        }
        else if (Input.PointerHeld && _key != null && _pressOnPicture && Vector2.Distance(PointerWorld(), _pressStart) >= DragTravel)
            EndLesson(learnt: true);
    }

    public override void LateUpdate()
    {
        bool show = GameObject.IsAlive(_lens) && _lens!.ActiveInHierarchy && !Input.PointerHeld
            && GameManager.Instance.gameState == GameState.PLAYING && !GameplayManager.Instance.iswin;
        if (ring == null) return;
        if (ring.ActiveSelf != show) ring.SetActive(show);
        float hop = 0f;
        if (_nudgeLeft > 0f)
        {
            _nudgeLeft = MathF.Max(_nudgeLeft - Time.DeltaTime, 0f);
            hop = MathF.Sin((1f - _nudgeLeft / NudgeSeconds) * MathF.PI);
        }
        if (!show) return;
        var p = _lens!.Transform.Position;
        var at = new Vector2(p.X, p.Y) + _nudgeToward * (NudgeLean * hop);
        ring.Transform.Position = new Vector3(at, 0f);
        float pulse = (PulseLow + PulseHigh) / 2 + (PulseHigh - PulseLow) / 2 * MathF.Sin(Time.Elapsed * MathF.PI * 1.6f);
        pulse *= 1f + NudgeGrowth * hop;
        ring.Transform.LocalScale = new Vector3(_rim * pulse, _rim * pulse, 1f);
    }

    private IEnumerator Glides()
    {
        while (_key != null && GameObject.IsAlive(_object) && hand != null)
        {
            var from = XY(_object!);
            var to = EmptySpaceFrom(from);
            hand.Transform.Position = new Vector3(from, 0f);
            hand.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            hand.SetActive(true);
            yield return _press;
            hand.Transform.LocalScale = Vector3.One;
            Tween.Move(hand.Transform, new Vector3(to, 0f), 1f, Ease.InOutQuad);
            yield return _glide;
            yield return _rest;
            hand.SetActive(false);
            yield return _rest;
        }
    }

    /// <summary>A point of the picture a short glide away, toward the middle (or sideways from it).</summary>
    private static Vector2 EmptySpaceFrom(Vector2 from)
    {
        var towardMiddle = PictureCentre - from;
        var direction = towardMiddle.Length() > 0.6f ? Vector2.Normalize(towardMiddle) : new Vector2(from.X > 0 ? -1f : 1f, 0f);
        var to = from + direction * GlideLength;
        return PlayArea.Clamp(to, 0.3f);
    }

    private void EndLesson(bool learnt)
    {
        if (learnt && _key != null) Prefs.SetInt(_key, 1);
        _key = null;
        _object = null;
        StopAllSequences();
        hand?.SetActive(false);
    }

    private static Vector2 XY(GameObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);

    private static Vector2 PointerWorld() => WorldPoint.Pointer(Camera.Main);
}
