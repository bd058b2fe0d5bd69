using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The steps every drag follower shares: the grab when a press begins, the two follow steps while the
/// pointer is held, and the glide back to the start. Positions are world x and y with z = 0. No follower
/// limits where its object goes. Members declare the fields of their own (smoothing, start, easing).
/// </summary>
public abstract class PointerFollower : Behaviour
{
    /// <summary>Fraction of the gap to the finger closed per frame by the fixed-factor follow.</summary>
    public const float FixedFactor = 0.3f;
    public const float GlideSeconds = 0.5f;

    public Vector2 _objLastPost;
    public Vector2 Offset;
    public Camera? _camera;

    private bool _reportedMissing;

    public override void Start()
    {
        _camera = Camera.Main;
        DragLesson.Offer(GameObject, Constant.FIRSTTUT_DRAG);
    }

    protected static bool Playing => GameManager.Instance.gameState == GameState.PLAYING;

    protected Vector2 Position2
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The pointer's world x and y through the camera taken at start; false without a camera.</summary>
    protected bool TryPointerWorld(out Vector2 point) => WorldPoint.TryPointer(_camera, out point);

    protected void Grab()
    {
        if (!TryPointerWorld(out var pointer)) return;
        _objLastPost = Position2;
        Offset = _objLastPost - pointer;
    }

    /// <summary>Closes 30% of the gap to the finger plus the grab offset.</summary>
    protected void FollowFixed()
    {
        if (!TryPointerWorld(out var pointer)) return;
        var target = pointer + Offset;
        var next = _objLastPost + (target - _objLastPost) * FixedFactor;
        Transform.Position = new Vector3(next, 0f);
        _objLastPost = next;
    }

    /// <summary>
    /// Moves toward the finger by <paramref name="smoothFollow"/>, then adds the grab offset; with a factor
    /// below 1 the object therefore comes to rest at the finger plus offset / factor.
    /// </summary>
    protected void FollowLayout(float smoothFollow)
    {
        if (!TryPointerWorld(out var pointer)) return;
        float t = Math.Clamp(smoothFollow, 0f, 1f);
        var next = _objLastPost + (pointer - _objLastPost) * t + Offset;
        Transform.Position = new Vector3(next, 0f);
        _objLastPost = next;
    }

    /// <summary>
    /// The per-frame step of the screen-wide followers: a press anywhere grabs, holding follows, and a
    /// release glides back unless the registered CheckColider has been solved.
    /// </summary>
    protected void FollowScreenWide(Vector2 home, Ease ease)
    {
        if (!Playing) return;
        if (Input.PointerDown) Grab();
        else if (Input.PointerHeld) FollowFixed();
        else if (Input.PointerUp && !CheckColider.RegisteredSolved(World)) GlideHome(home, ease);
    }

    /// <summary>The glide back of a drop that solved nothing; carried far enough, it is a miss.</summary>
    protected Tween GlideHome(Vector2 home, Ease ease)
    {
        MissCue.Drop(GameObject, home);
        return GlideTo(home, ease);
    }

    protected Tween GlideTo(Vector2 target, Ease ease) => Tween.Move(Transform, new Vector3(target, 0f), GlideSeconds, ease);

    protected static Vector2 XY(GameObject obj)
    {
        var p = obj.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One log line per follower when the controller it reports to is not in its level.</summary>
    protected void ReportMissingOnce(string text)
    {
        if (_reportedMissing) return;
        _reportedMissing = true;
        Log.Info(text);
    }

    /// <summary>A controller registration counts only while it lives in this follower's world.</summary>
    protected bool IsLiveHere([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Behaviour? registered) => World?.Instances.IsLive(registered) == true;

    protected T? InTemplate<T>() where T : class => Transform.Root.GameObject.GetComponentInChildren<T>(includeInactive: true);

    protected void ValidateCollider(List<string> problems, string purpose)
    {
        if (GameObject.GetComponent<Collider2D>() == null) problems.Add($"has no collider, so it can never {purpose}");
    }

    protected static void ValidateSmoothing(List<string> problems, float smoothFollow)
    {
        if (!(smoothFollow > 0f))
            problems.Add("smoothFollow is 0: the object would drift by its grab offset every frame (1 follows the finger exactly)");
        else if (smoothFollow > 1f)
            problems.Add($"smoothFollow {smoothFollow} is above 1 and acts as 1");
    }
}
