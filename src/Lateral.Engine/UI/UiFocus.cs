using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// The keyboard's way through the UI. The elements it reaches are the buttons and sliders a tap could
/// reach: visible, usable, and topmost at their centre, so whatever covers the screen (a popup, an
/// advert) also decides what the keyboard reaches. Tab and Shift+Tab step through them in reading order;
/// the arrow keys move to the nearest one in their direction while a popup covers the screen or the focus
/// is already shown (otherwise they stay the game's); left and right step a focused slider. Enter or
/// Space presses the focused button, or else the default button on top.
/// </summary>
public sealed class UiFocus
{
    private readonly UiInput _ui;
    private readonly World _world;
    private readonly List<Component> _targets = new();
    private readonly List<Vector2> _centres = new();
    private readonly Comparison<int> _readingOrder;
    private readonly List<int> _order = new();
    private Component? _focused;

    internal UiFocus(World world, UiInput ui)
    {
        _world = world;
        _ui = ui;
        _readingOrder = ReadingOrder;
    }

    /// <summary>The element with the keyboard focus (shown with a ring), or null.</summary>
    public Component? Focused => Usable(_focused) ? _focused : null;

    /// <summary>Drops the focus (a press with the pointer hands control back to it).</summary>
    public void Clear() => _focused = null;

    /// <summary>The buttons and sliders the keyboard reaches now, in reading order.</summary>
    public IReadOnlyList<Component> Targets()
    {
        Collect();
        return _targets;
    }

    /// <summary>The button Enter presses when nothing has the focus: the first default button the keyboard reaches.</summary>
    public Button? DefaultButton()
    {
        Collect();
        foreach (var t in _targets)
            if (t is Button { IsDefault: true } b) return b;
        return null;
    }

    internal void Step()
    {
        var input = _world.Input;
        if (_ui.Focused != null) return; // a text field takes the keys
        if (input.PointerDown) _focused = null;
        bool tab = input.GetKeyDown(Key.Tab);
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        var dir = input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : input.GetKeyDown(Key.Up) ? new Vector2(0, -1) : input.GetKeyDown(Key.Down) ? new Vector2(0, 1) : Vector2.Zero;
        if (!tab && !press && dir == Vector2.Zero) return;

        Collect();
        if (_focused != null && !_targets.Contains(_focused)) _focused = null;

        if (tab)
        {
            Move(input.GetKey(Key.Shift) ? -1 : 1);
            input.ConsumeKey(Key.Tab);
        }
        else if (dir != Vector2.Zero)
        {
            if (_focused is Slider slider && dir.Y == 0)
                slider.Set(slider.Value + dir.X * slider.Step, commit: true);
            else if (_focused != null) MoveToward(dir);
            else if (CoveredByPopup()) _focused = DefaultOrFirst();
            else return;
            input.ConsumeKey(Key.Left);
            input.ConsumeKey(Key.Right);
            input.ConsumeKey(Key.Up);
            input.ConsumeKey(Key.Down);
        }
        else
        {
            var target = (_focused as Button) ?? (_focused == null ? DefaultButton() : null);
            if (target == null) return;
            input.ConsumeKey(Key.Enter);
            input.ConsumeKey(Key.Space);
            target.Click(_world);
        }
    }

    private Component? DefaultOrFirst()
    {
        foreach (var t in _targets)
            if (t is Button { IsDefault: true }) return t;
        return _targets.Count > 0 ? _targets[0] : null;
    }

    private void Move(int step)
    {
        if (_targets.Count == 0) { _focused = null; return; }
        int i = _focused == null ? -1 : _targets.IndexOf(_focused);
        if (i < 0) _focused = step > 0 ? DefaultOrFirst() : _targets[^1];
        else _focused = _targets[(i + step + _targets.Count) % _targets.Count];
    }

    /// <summary>
    /// The nearest target whose centre lies in the direction, favouring ones in line with the focus. Left
    /// and right with nothing more in the row go on in reading order, as a text cursor does (a grid's row
    /// end leads to the next row's start).
    /// </summary>
    private void MoveToward(Vector2 dir)
    {
        int from = _targets.IndexOf(_focused!);
        var here = _centres[from];
        if (dir.Y == 0 && !AnyInRow(from, dir.X))
        {
            int next = from + (dir.X > 0 ? 1 : -1);
            if (next >= 0 && next < _targets.Count) _focused = _targets[next];
            return;
        }
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (i == from) continue;
            var d = _centres[i] - here;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = _targets[i]; }
        }
        if (best != null) _focused = best;
    }

    private bool AnyInRow(int from, float side)
    {
        float row = RowHeight / 2;
        for (int i = 0; i < _targets.Count; i++)
        {
            var d = _centres[i] - _centres[from];
            if (i != from && MathF.Abs(d.Y) < row && d.X * side > 1f) return true;
        }
        return false;
    }

    private float RowHeight => MathF.Max(4f, 24f * _world.Viewport.Scale);

    /// <summary>Whether something that takes taps covers the whole screen (a popup's or an advert's backdrop).</summary>
    private bool CoveredByPopup()
    {
        var corner = _world.Viewport.ReferenceToWindow(new Vector2(2, 2));
        var hit = _ui.HitTest(corner);
        if (hit is not Image image) return false;
        var rt = image.GameObject.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.GetRect();
        return r.Width >= Viewport.ReferenceWidth - 1 && r.Height >= Viewport.ReferenceHeight - 1;
    }

    private void Collect()
    {
        _targets.Clear();
        _centres.Clear();
        var canvases = _ui.CollectCanvases();
        // CollectCanvases hands back a shared list that HitTest refills, so walk a copy of its items.
        var snapshot = canvases.ToArray();
        foreach (var canvas in snapshot) Visit(canvas.GameObject, root: true);
        _order.Clear();
        for (int i = 0; i < _targets.Count; i++) _order.Add(i);
        _order.Sort(_readingOrder);
        var targets = _targets.ToArray();
        var centres = _centres.ToArray();
        _targets.Clear();
        _centres.Clear();
        foreach (var i in _order)
        {
            _targets.Add(targets[i]);
            _centres.Add(centres[i]);
        }
    }

    private void Visit(GameObject obj, bool root)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (!root && obj.GetComponent<Canvas>() != null) return;
        Component? target = obj.GetComponent<Button>() is { Interactable: true } b ? b
            : obj.GetComponent<Slider>() is { Interactable: true } s ? s : null;
        if (target != null && UiInput.CenterOf(obj) is { } centre && _ui.HitTest(centre) == target)
        {
            _targets.Add(target);
            _centres.Add(centre);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).GameObject, root: false);
    }

    /// <summary>Rows first (centres within a few pixels share a row), then left to right.</summary>
    private int ReadingOrder(int a, int b)
    {
        var (pa, pb) = (_centres[a], _centres[b]);
        int ra = (int)MathF.Floor(pa.Y / RowHeight), rb = (int)MathF.Floor(pb.Y / RowHeight);
        if (ra != rb) return ra.CompareTo(rb);
        int c = pa.X.CompareTo(pb.X);
        return c != 0 ? c : a.CompareTo(b);
    }

    private bool Usable(Component? c) => c switch
    {
        Button b => GameObject.IsAlive(b) && b.GameObject.ActiveInHierarchy && b.Interactable,
        Slider s => GameObject.IsAlive(s) && s.GameObject.ActiveInHierarchy && s.Interactable,
        _ => false,
    };
}
