using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// What a player sees and hears when an attempt ends without solving the level: the object shakes (or a
/// cross shows where the pointer was) and the soft "miss" clip plays. Level kinds report a failed attempt
/// with one call at their failure point; this decides whether it counts. One press is one attempt, so a
/// press is reported once however many objects fail on its release; nothing counts while the game is
/// not in play, after the win, or for a press that began on a button or on a tutorial overlay's bubble or hand.
/// The miss is no analytics event: the trace gets a "miss" line.
/// </summary>
public sealed class MissCue : Behaviour
{
    /// <summary>Pointer travel, in world units, below which a press and release is a tap.</summary>
    public const float TapTravel = 0.15f;
    /// <summary>How far an object must have been carried for its return home to count as a failed drop.</summary>
    public const float DropTravel = 0.25f;
    /// <summary>A pinch that ends short counts only when no other begins this soon (wheel notches come in runs).</summary>
    public const float PinchSettle = 0.6f;
    public const float ShakeSeconds = 0.35f;
    public const float ShakeDegrees = 9f;
    public const float ShakePixels = 22f;
    public const float CrossSeconds = 0.6f;

    public static MissCue? instance => InstanceRegistry.Find<MissCue>();

    /// <summary>The cross sprite, kept inactive until a miss shows it.</summary>
    public GameObject? cross;

    private int _trackedFrame = -1;
    private int _press;
    private int _reportedPress = -1;
    private Vector2 _pressStart;
    private Vector2 _pointer;
    private float _travel;
    private bool _pressOverUi;

    private Behaviour? _tapOwner;

    private GameObject? _pendingPinch;
    private float _pinchAt = -1f;

    private Transform? _shaken;
    private RectTransform? _shakenRect;
    private float _shakeRotation;
    private Vector2 _shakeRectPosition;
    private float _shakeLeft;
    private SpriteRenderer? _crossRenderer;
    private float _crossLeft;

    /// <summary>How many misses this cue has shown since the game started.</summary>
    public int Count { get; private set; }

    /// <summary>The same as <see cref="instance"/>.</summary>
    public static MissCue? Current => instance;

    public override void Awake()
    {
        World!.Instances.Register(this);
        _crossRenderer = cross?.GetComponent<SpriteRenderer>();
        cross?.SetActive(false);
    }

    /// <summary>Declares that in <paramref name="owner"/>'s level a tap on the picture that answers nothing is a failed attempt.</summary>
    public static void TapsCount(Behaviour owner)
    {
        var cue = Current;
        if (cue != null) cue._tapOwner = owner;
    }

    /// <summary>An object carried away was let go and goes back home: a failed drop if it travelled.</summary>
    public static void Drop(GameObject obj, Vector2 home)
    {
        var p = obj.Transform.Position;
        if (Vector2.Distance(new Vector2(p.X, p.Y), home) < DropTravel) return;
        Current?.ReportPress(obj);
    }

    /// <summary>A stroke or rub ended without solving: a cross where it ended, unless it was only a tap.</summary>
    public static void Stroke()
    {
        var cue = Current;
        if (cue == null) return;
        cue.TrackPress();
        if (cue._travel < TapTravel) return;
        cue.ReportPress(null);
    }

    /// <summary>A wrong answer given on a button or on a wrong object: <paramref name="obj"/> shakes (a cross when null).</summary>
    public static void Wrong(GameObject? obj)
    {
        var cue = Current;
        if (cue == null) return;
        cue.TrackPress();
        cue._pressOverUi = false;
        cue.ReportPress(obj);
    }

    /// <summary>A pinch ended without reaching its goal; it counts once the fingers have rested a moment.</summary>
    public static void PinchShort(GameObject? obj)
    {
        var cue = Current;
        if (cue == null) return;
        cue._pendingPinch = obj;
        cue._pinchAt = Time.Elapsed + PinchSettle;
    }

    public override void Update()
    {
        TrackPress();
        if (Input.PointerUp && _travel < TapTravel && World!.Instances.IsLive(_tapOwner) && !AnswerGiven()
            && PlayArea.Contains(_pointer))
            ReportPress(null);

        if (Input.TouchCount == 2) _pinchAt = -1f;
        else if (_pinchAt >= 0f && Time.Elapsed >= _pinchAt)
        {
            _pinchAt = -1f;
            if (Accepts()) Show(GameObject.IsAlive(_pendingPinch) ? _pendingPinch : null, ZoomCentre());
            _pendingPinch = null;
        }
    }

    public override void LateUpdate()
    {
        if (_shakeLeft > 0f)
        {
            _shakeLeft -= Time.DeltaTime;
            float k = MathF.Max(_shakeLeft, 0f) / ShakeSeconds;
            float wave = MathF.Sin((1f - k) * MathF.PI * 6f) * k;
            if (_shakenRect != null && GameObject.IsAlive(_shakenRect)) _shakenRect.Position = _shakeRectPosition + new Vector2(wave * ShakePixels, 0f);
            else if (_shaken != null && GameObject.IsAlive(_shaken.GameObject)) _shaken.LocalRotation = _shakeRotation + wave * ShakeDegrees;
            if (_shakeLeft <= 0f) EndShake();
        }
        if (_crossLeft > 0f)
        {
            _crossLeft -= Time.DeltaTime;
            if (_crossRenderer != null)
            {
                var c = _crossRenderer.Color;
                _crossRenderer.Color = new Color(c.R, c.G, c.B, Math.Clamp(_crossLeft / (CrossSeconds * 0.5f), 0f, 1f));
            }
            if (_crossLeft <= 0f) cross?.SetActive(false);
        }
    }

    /// <summary>
    /// Follows the pointer's press. Reports can come from pointer events, which run before any Update in a
    /// frame, so whichever of the two comes first in a frame takes the press in.
    /// </summary>
    private void TrackPress()
    {
        int frame = Time.FrameCount;
        if (_trackedFrame == frame) return;
        _trackedFrame = frame;
        if (!Input.PointerDown && !Input.PointerHeld && !Input.PointerUp) return;
        if (WorldPoint.TryPointer(Camera.Main, out var pointer)) _pointer = pointer;
        if (Input.PointerDown)
        {
            _press++;
            _pressStart = _pointer;
            _travel = 0f;
            // A press on a button, or on a tutorial's bubble or hand, is not an attempt at the level.
            _pressOverUi = World!.Ui.PressOverUi || GameplayManager.Instance.OnTutorial(Input.PointerPosition);
        }
        else _travel = MathF.Max(_travel, Vector2.Distance(_pointer, _pressStart));
    }

    /// <summary>The game's state allows a miss: in play and not won.</summary>
    private static bool Accepts()
    {
        // Both live on the screens this cue is laid out on, so looking them up never makes one.
        if (GameManager.Instance.gameState != GameState.PLAYING) return false;
        var gp = GameplayManager.Instance;
        return !gp.iswin;
    }

    private static bool AnswerGiven() => WinGame.HasInstance && WinGame.Instance.isWin;

    private void ReportPress(GameObject? obj)
    {
        TrackPress();
        if (_reportedPress == _press || _pressOverUi || !Accepts()) return;
        _reportedPress = _press;
        Show(obj, _pointer);
    }

    private void Show(GameObject? obj, Vector2 at)
    {
        var gp = GameplayManager.Instance;
        // Asked first, so a run without a trace builds no line.
        var trace = World!.Trace;
        if (trace.Enabled) trace.Write("miss", ("level", gp.currentLevel));
        Count++;
        GameManager.Instance.PlaySound(Sound.Miss);
        if (obj != null) StartShake(obj);
        else
        {
            ShowCross(at);
            // On a magnifier level, the lens's ring hops toward the miss: look through the lens instead.
            DragLesson.Nudge(at);
        }
    }

    private void StartShake(GameObject obj)
    {
        EndShake();
        _shakenRect = obj.GetComponent<RectTransform>();
        if (_shakenRect != null) _shakeRectPosition = _shakenRect.Position;
        else
        {
            _shaken = obj.Transform;
            _shakeRotation = _shaken.LocalRotation;
        }
        _shakeLeft = ShakeSeconds;
    }

    /// <summary>Puts the shaken object back as it was.</summary>
    private void EndShake()
    {
        if (_shakenRect != null && GameObject.IsAlive(_shakenRect)) _shakenRect.Position = _shakeRectPosition;
        else if (_shaken != null && GameObject.IsAlive(_shaken.GameObject)) _shaken.LocalRotation = _shakeRotation;
        _shakenRect = null;
        _shaken = null;
        _shakeLeft = 0f;
    }

    private void ShowCross(Vector2 at)
    {
        if (cross == null) return;
        cross.Transform.Position = new Vector3(at, 0f);
        cross.SetActive(true);
        if (_crossRenderer != null)
        {
            var c = _crossRenderer.Color;
            _crossRenderer.Color = new Color(c.R, c.G, c.B, 1f);
        }
        _crossLeft = CrossSeconds;
    }

    private Vector2 ZoomCentre() => _pendingPinch != null && GameObject.IsAlive(_pendingPinch)
        ? new Vector2(_pendingPinch.Transform.Position.X, _pendingPinch.Transform.Position.Y)
        : _pointer;

    public override void OnDestroy() => EndShake();
}
