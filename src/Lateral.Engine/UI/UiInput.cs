using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// Turns the pointer into button clicks, field focus and press/drag/release on world colliders.
/// UI is hit-tested first for clicks, but world input still sees every press.
/// </summary>
public sealed class UiInput
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Component> _hits = new();
    private Button? _pressedButton;
    private Slider? _pressedSlider;
    private Collider2D? _pressedCollider;
    private InputField? _focused;
    private Action<GameObject>? _collectCanvas;

    internal UiInput(World world)
    {
        _world = world;
        Keyboard = new UiFocus(world, this);
    }

    /// <summary>The keyboard focus: Tab, the arrows, Enter and Space.</summary>
    public UiFocus Keyboard { get; }

    /// <summary>
    /// The usable button or slider under the pointer, for hover feedback. Worked out when first asked in a
    /// frame, so a run that never draws never pays for the hit test.
    /// </summary>
    public Component? Hovered
    {
        get
        {
            long frame = _world.Clock.frameCount;
            if (frame != _hoverFrame)
            {
                _hoverFrame = frame;
                var over = HitTest(_world.Input.PointerPosition);
                _hovered = over is Button { Interactable: true } || over is Slider { Interactable: true } ? over : null;
            }
            return _hovered;
        }
    }

    private Component? _hovered;
    private long _hoverFrame = -1;

    public InputField? Focused => GameObject.IsAlive(_focused) && _focused!.GameObject.ActiveInHierarchy ? _focused : null;
    /// <summary>Whether the last press landed on a UI element that takes taps.</summary>
    public bool PressOverUi { get; private set; }

    internal void Step()
    {
        var input = _world.Input;
        if (input.PointerDown)
        {
            var top = HitTest(input.PointerPosition);
            PressOverUi = top != null;
            // Kept even while the button is not usable: one that becomes usable before the release (an
            // advert's Close unlocking under the finger) takes the click then.
            _pressedButton = top as Button;
            _pressedSlider = top is Slider { Interactable: true } slider ? slider : null;
            if (_pressedSlider != null)
            {
                _pressedSlider.Dragging = true;
                SlideTo(_pressedSlider, input.PointerPosition, commit: false);
            }
            var field = top as InputField;
            SetFocus(field);

            var cam = _world.MainCamera;
            _pressedCollider = null;
            if (cam != null)
            {
                var wp = cam.ScreenToWorld(input.PointerPosition);
                _pressedCollider = _world.Physics.PickAt(new Vector2(wp.X, wp.Y));
                if (_pressedCollider != null) Send(_pressedCollider.GameObject, 0);
            }
        }
        else if (input.PointerHeld && _pressedCollider != null)
        {
            if (GameObject.IsAlive(_pressedCollider)) Send(_pressedCollider.GameObject, 1);
        }

        if (_pressedSlider != null && input.PointerHeld && !input.PointerDown && GameObject.IsAlive(_pressedSlider))
            SlideTo(_pressedSlider, input.PointerPosition, commit: false);

        if (input.PointerUp)
        {
            if (_pressedSlider != null && GameObject.IsAlive(_pressedSlider))
            {
                _pressedSlider.Dragging = false;
                SlideTo(_pressedSlider, input.PointerPosition, commit: true);
            }
            _pressedSlider = null;
            if (_pressedCollider != null && GameObject.IsAlive(_pressedCollider)) Send(_pressedCollider.GameObject, 2);
            _pressedCollider = null;
            var button = _pressedButton;
            _pressedButton = null;
            if (button != null && GameObject.IsAlive(button) && button.GameObject.ActiveInHierarchy && button.Interactable
                && HitTest(input.PointerPosition) == button)
                button.Click(_world);
        }

        var focused = Focused;
        if (focused != null)
        {
            var typed = input.TypedBuffer;
            for (int i = 0; i < typed.Length; i++)
            {
                char ch = typed[i];
                if (ch >= ' ' && focused.Value.Length < focused.CharacterLimit) focused.Value += ch;
            }
            if (input.GetKeyDown(Key.Backspace) && focused.Value.Length > 0) focused.Value = focused.Value[..^1];
            if (input.GetKeyDown(Key.Enter))
            {
                input.ConsumeKey(Key.Enter);
                focused.Submit(_world);
            }
        }
        else if (_focused != null) SetFocus(null);

        Keyboard.Step();
    }

    private static void SlideTo(Slider slider, Vector2 window, bool commit)
    {
        var canvas = CanvasOf(slider.GameObject);
        var p = canvas == null ? window : canvas.WindowToFrame(window);
        slider.SetFromFrameX(p.X, commit);
    }

    private static Canvas? CanvasOf(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    private void SetFocus(InputField? field)
    {
        if (_focused == field) return;
        if (_focused != null) _focused.IsFocused = false;
        _focused = field;
        if (field != null) field.IsFocused = true;
    }

    public void Focus(InputField? field) => SetFocus(field);

    private static void Send(GameObject obj, int kind)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: b.OnPointerDown(); break;
                case 1: b.OnPointerDrag(); break;
                default: b.OnPointerUp(); break;
            }
        }
    }

    /// <summary>Active canvases in drawing order: world canvases (by sorting order), then overlays by sorting order.</summary>
    public List<Canvas> CollectCanvases()
    {
        _canvases.Clear();
        _world.Visit(_collectCanvas ??= CollectCanvas);
        _canvases.Sort(CanvasOrder.Comparison);
        return _canvases;
    }

    private void CollectCanvas(GameObject obj)
    {
        var c = obj.GetComponent<Canvas>();
        if (c != null && c.IsVisible) _canvases.Add(c);
    }

    /// <summary>The topmost element under the window point that takes taps: a button, a field, a slider or a tap-taking image.</summary>
    public Component? HitTest(Vector2 windowPoint)
    {
        var canvases = CollectCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var p = canvas.WindowToFrame(windowPoint);
            _hits.Clear();
            Collect(canvas.GameObject, p);
            if (_hits.Count > 0) return _hits[^1];
        }
        return null;
    }

    private void Collect(GameObject obj, Vector2 p)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null && rt.GetRect().Contains(p))
        {
            var button = obj.GetComponent<Button>();
            var field = obj.GetComponent<InputField>();
            var image = obj.GetComponent<Image>();
            var slider = obj.GetComponent<Slider>();
            if (field != null) _hits.Add(field);
            else if (button != null) _hits.Add(button);
            else if (slider != null) _hits.Add(slider);
            else if (image != null && image.RaycastTarget) _hits.Add(ButtonAbove(obj) ?? (Component)image);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).GameObject, p);
    }

    /// <summary>An image inside a button takes the tap for the button.</summary>
    private static Button? ButtonAbove(GameObject obj)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() != null) return null;
            var b = t.GameObject.GetComponent<Button>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>The centre of a UI element in window pixels.</summary>
    public static Vector2? CenterOf(GameObject obj)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) return null;
        var canvas = CanvasOf(obj);
        var c = rt.GetRect().Center;
        return canvas == null ? obj.World?.Viewport.ReferenceToWindow(c) : canvas.FrameToWindow(c);
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();
        /// <summary>Sorting with a cached delegate allocates nothing; passing the comparer would wrap it anew each time.</summary>
        public static readonly Comparison<Canvas> Comparison = Instance.Compare;

        public int Compare(Canvas? a, Canvas? b)
        {
            if (a!.Mode != b!.Mode) return a.Mode == CanvasMode.World ? -1 : 1;
            return a.SortingOrder.CompareTo(b.SortingOrder);
        }
    }
}
