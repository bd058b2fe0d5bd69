using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The magnifier: while the pointer is held it eases toward the pointer and it stays inside the picture.
/// A finger on a touch screen would cover the lens, so for touch input it eases toward a point up and to
/// the left of the finger (<see cref="Offset"/>); a mouse pointer needs no room and the lens centres on it.
/// It takes no grab offset: a new press starts from where the magnifier stands and eases toward the
/// pointer's point again.
/// </summary>
public sealed class MoveGlass : Behaviour
{

    public float smoothFollow = 0.3f;
    public Vector2 Offset = new(-0.9f, 0.45f);
    public Vector2 _objLastPost;
    public Camera? _camera;

    public override void Start()
    {
        _camera = Camera.Main;
        Offset = new Vector2(-0.9f, 0.45f);
        DragLesson.Offer(GameObject, Constant.FIRSTTUT_SEARCH);
        DragLesson.Lens(GameObject);
    }

    public override void Update()
    {
        if (Input.PointerDown)
        {
            var p = Transform.Position;
            _objLastPost = new Vector2(p.X, p.Y);
            return;
        }
        if (!Input.PointerHeld || GameManager.Instance.gameState != GameState.PLAYING || !WorldPoint.TryPointer(_camera, out var pointer)) return;
        // The target is clamped, not the finger: further out, the magnifier rests on the edge.
        var target = PlayArea.Clamp(pointer + (Input.PointerIsTouch ? Offset : Vector2.Zero));
        var next = _objLastPost + (target - _objLastPost) * Math.Clamp(smoothFollow, 0f, 1f);
        Transform.Position = new Vector3(next, 0f);
        _objLastPost = next;
    }
}
