using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A magnifier moved only by a press that begins on its own collider (its lens): it follows the pointer
/// exactly, keeping the grab offset, and stays where it is left. Its centre never comes closer than
/// <see cref="margin"/> to the picture's edges, so the lens can neither leave the picture nor come to rest
/// over the buttons below it; <see cref="handle"/> keeps the handle in too, on the side it points to. In a find level its lens finds the hidden objects it touches, as
/// <see cref="GlassFind"/> does; in a search level a <see cref="CheckMask"/> child does the looking.
/// </summary>
public sealed class GrabGlass : Behaviour, IValidatable
{

    public float margin = 0.5f;

    /// <summary>How far the handle reaches right of (X) and below (Y) the centre; where this is more than
    /// <see cref="margin"/>, the centre stays that far from the right and bottom edges instead.</summary>
    public Vector2 handle;
    public Vector2 Offset;
    public Camera? _camera;

    private bool _held;

    public override void Start()
    {
        _camera = Camera.Main;
        bool find = Transform.Root.GameObject.GetComponentInChildren<LevelManagerFind>(includeInactive: true) != null;
        DragLesson.Offer(GameObject, find ? Constant.FIRSTTUT_FIND : Constant.FIRSTTUT_SEARCH);
        DragLesson.Lens(GameObject);
    }

    public override void OnPointerDown()
    {
        if (GameManager.Instance.gameState != GameState.PLAYING || !TryPointer(out var pointer)) return;
        var p = Transform.Position;
        Offset = new Vector2(p.X, p.Y) - pointer;
        _held = true;
    }

    public override void OnPointerDrag()
    {
        if (!_held || GameManager.Instance.gameState != GameState.PLAYING || !TryPointer(out var pointer)) return;
        Transform.Position = new Vector3(Clamp(pointer + Offset), 0f);
    }

    public override void OnPointerUp() => _held = false;

    /// <summary>The point nearest <paramref name="p"/> where the magnifier's centre may stand.</summary>
    public Vector2 Clamp(Vector2 p) =>
        new(Math.Clamp(p.X, PlayArea.MinX + margin, PlayArea.MaxX - MathF.Max(margin, handle.X)),
            Math.Clamp(p.Y, PlayArea.MinY + MathF.Max(margin, handle.Y), PlayArea.MaxY - margin));

    private bool TryPointer(out Vector2 point) => WorldPoint.TryPointer(_camera, out point);

    // As with GlassFind, contacts count in every game state: an object touched just as the level ends still flies home.
    public override void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.GameObject;
        if (obj.Tag == Constant.TAG_IGNORE || !GlassFind.TryNumber(obj.Tag, out int number)) return;
        LevelManagerFind.Instance?.CollisionObject(obj, number);
    }

    public void Validate(List<string> problems)
    {
        if (GameObject.GetComponent<Collider2D>() == null) problems.Add("has no collider, so it can never be pressed");
        if (margin < 0f || margin * 2 > PlayArea.Width) problems.Add($"margin {margin} leaves the magnifier no room in the picture");
        else if (margin + MathF.Max(margin, handle.X) > PlayArea.Width || margin + MathF.Max(margin, handle.Y) > PlayArea.Height)
            problems.Add($"handle ({handle.X}, {handle.Y}) leaves the magnifier no room in the picture");
    }
}
