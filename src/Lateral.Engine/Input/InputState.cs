using System.Numerics;
using System.Text;

namespace Lateral.Engine;

/// <summary>
/// Input as sampled at the start of a frame. A backend (window or script) reports the raw state;
/// this works out pressed/released edges and touch phases, so both backends behave alike.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly List<(int Id, Vector2 Pos)> _rawTouches = new();
    private readonly List<(int Id, Vector2 Pos)> _prevTouches = new();
    private readonly bool[] _keysHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysPressedLatch = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly StringBuilder _typedPending = new();
    private readonly StringBuilder _typed = new();
    private bool _rawHeld;
    private bool _rawPressLatch;
    private bool _rawReleaseLatch;
    private bool _prevHeld;
    private Vector2 _prevPointer;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>
    /// Whether the primary pointer is a finger on a touch screen rather than a mouse. The backend sets it;
    /// the desktop window and scripts drive it with the mouse, so it stays false there.
    /// </summary>
    public bool PointerIsTouch { get; set; }
    /// <summary>Whether this frame has any input: the pointer moved, pressed, held or released, a key, typed text or a touch.</summary>
    public bool Active { get; private set; }
    public string TypedText => _typed.ToString();
    internal StringBuilder TypedBuffer => _typed;

    // ---- raw reports from the backend ----

    public void ReportPointer(Vector2 windowPosition, bool held)
    {
        PointerPosition = windowPosition;
        if (held && !_rawHeld) _rawPressLatch = true;
        if (!held && _rawHeld) _rawReleaseLatch = true;
        _rawHeld = held;
    }

    public void ReportKey(Key key, bool held)
    {
        if (held && !_keysHeld[(int)key]) _keysPressedLatch[(int)key] = true;
        _keysHeld[(int)key] = held;
    }

    /// <summary>A key that went down and up between two frames still counts as pressed once.</summary>
    public void ReportKeyPress(Key key) => _keysPressedLatch[(int)key] = true;

    public void ReportText(string text) => _typedPending.Append(text);

    /// <summary>The fingers on the screen now; a finger missing from the list has lifted.</summary>
    public void ReportTouches(ReadOnlySpan<(int Id, Vector2 Pos)> touches)
    {
        _rawTouches.Clear();
        foreach (var t in touches) _rawTouches.Add(t);
    }

    public void ClearTouches() => _rawTouches.Clear();

    // ---- frame sampling ----

    internal void Sample()
    {
        // A press and release inside one frame (a quick tap) is still seen as down, then up next frame.
        PointerDown = _rawPressLatch && !_prevHeld;
        PointerUp = !PointerDown && _prevHeld && (_rawReleaseLatch || !_rawHeld);
        PointerHeld = PointerDown || (_prevHeld && !PointerUp);
        if (PointerDown) _rawPressLatch = false;
        if (PointerUp) _rawReleaseLatch = false;
        if (PointerDown && !_rawHeld) _rawReleaseLatch = true;
        _prevHeld = PointerHeld;

        for (int i = 0; i < _keysDown.Length; i++)
        {
            _keysDown[i] = _keysPressedLatch[i];
            _keysPressedLatch[i] = false;
        }

        _typed.Clear();
        _typed.Append(_typedPending);
        _typedPending.Clear();

        _touches.Clear();
        foreach (var (id, pos) in _rawTouches)
        {
            int prev = IndexOf(_prevTouches, id);
            if (prev < 0) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else
            {
                var delta = pos - _prevTouches[prev].Pos;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        foreach (var (id, pos) in _prevTouches)
            if (IndexOf(_rawTouches, id) < 0) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        _prevTouches.Clear();
        foreach (var t in _rawTouches) _prevTouches.Add(t);

        bool active = PointerDown || PointerUp || PointerHeld || PointerPosition != _prevPointer || _typed.Length > 0 || _touches.Count > 0;
        for (int i = 0; !active && i < _keysDown.Length; i++) active = _keysDown[i] || _keysHeld[i];
        _prevPointer = PointerPosition;
        Active = active;
    }

    private static int IndexOf(List<(int Id, Vector2 Pos)> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Id == id) return i;
        return -1;
    }

    public bool GetKeyDown(Key key) => _keysDown[(int)key];
    public bool GetKey(Key key) => _keysHeld[(int)key] || _keysDown[(int)key];

    /// <summary>Takes the frame's typed text so one widget consumes it.</summary>
    internal void ConsumeKey(Key key) => _keysDown[(int)key] = false;
}
