using System.Globalization;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The finder of a find level: dragged from anywhere on the screen with its grab offset, it stays where
/// it is left. Touching a hidden object, whose tag is its number, sends that object to its slot.
/// </summary>
public sealed class GlassFind : Behaviour
{
    private const float Follow = 0.3f;

    public Vector2 Offset;
    public Vector2 _objLastPost;
    public Camera? _camera;

    public override void Start()
    {
        _camera = Camera.Main;
        DragLesson.Offer(GameObject, Constant.FIRSTTUT_FIND);
        DragLesson.Lens(GameObject);
    }

    public override void Update()
    {
        if (GameManager.Instance.gameState != GameState.PLAYING || _camera == null) return;
        if (Input.PointerDown)
        {
            var p = Transform.Position;
            _objLastPost = new Vector2(p.X, p.Y);
            Offset = _objLastPost - PointerWorld();
            return;
        }
        if (!Input.PointerHeld) return;
        var target = PointerWorld() + Offset;
        var next = _objLastPost + (target - _objLastPost) * Follow;
        Transform.Position = new Vector3(next, 0f);
        _objLastPost = next;
    }

    private Vector2 PointerWorld() => WorldPoint.Pointer(_camera);

    // Contacts count in every game state: an object touched just as the level ends still flies home.
    public override void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.GameObject;
        if (obj.Tag == Constant.TAG_IGNORE) return;
        if (!TryNumber(obj.Tag, out int number)) return;
        var controller = LevelManagerFind.Instance;
        controller?.CollisionObject(obj, number);
    }

    /// <summary>A hidden object's number: its tag read as a decimal integer.</summary>
    public static bool TryNumber(string tag, out int number) =>
        int.TryParse(tag, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
}
