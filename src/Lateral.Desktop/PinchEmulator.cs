using System.Numerics;

namespace Lateral.Desktop;

/// <summary>
/// Two-finger gestures from a mouse. A wheel notch spreads (up) or pinches (down) two touches held
/// symmetrically about the cursor, easing each notch over <see cref="StepSeconds"/>; they lift
/// <see cref="ReleaseSeconds"/> after the last notch. A right-button drag holds two touches mirrored about
/// the point where the drag began, <see cref="StartDistance"/> apart at first; moving right or up spreads
/// them by twice the way moved, left or down pinches them, so the zoom follows the hand steadily from the
/// first pixel (a pair that began a few pixels apart would multiply the scale by their tiny start distance).
/// Each gesture uses fresh finger ids, so a new one always begins. The primary pointer is never touched.
/// </summary>
internal sealed class PinchEmulator
{
    public const float StartDistance = 200f;
    public const float DistancePerNotch = 60f;
    public const float MinDistance = 20f;
    public const float StepSeconds = 0.15f;
    public const float ReleaseSeconds = 0.25f;
    /// <summary>A right drag shows its touches once the cursor is this far from where it began, so a plain right click is no pinch.</summary>
    public const float DragDeadZone = 4f;

    private readonly (int Id, Vector2 Pos)[] _touches = new (int, Vector2)[2];
    private int _count;
    private int _nextId = 1000;

    private bool _wheelActive;
    private Vector2 _wheelCentre;
    private float _from, _to;
    private double _stepStart, _lastNotch;
    private int _wheelIds;

    private bool _dragActive;
    private bool _dragShown;
    private Vector2 _dragStart;
    private int _dragIds;

    /// <summary>The emulated fingers now (none, or two).</summary>
    public ReadOnlySpan<(int Id, Vector2 Pos)> Touches => _touches.AsSpan(0, _count);

    /// <param name="now">Seconds on any steady clock.</param>
    /// <param name="wheel">Wheel movement this frame in notches (up is positive).</param>
    public void Update(double now, float wheel, Vector2 cursor, bool rightHeld)
    {
        _count = 0;
        if (rightHeld)
        {
            if (!_dragActive)
            {
                _dragActive = true;
                _dragShown = false;
                _dragStart = cursor;
                _dragIds = NewIds();
                _wheelActive = false;
            }
            if (!_dragShown && Vector2.Distance(cursor, _dragStart) >= DragDeadZone) _dragShown = true;
            if (_dragShown)
            {
                var moved = cursor - _dragStart;
                float halfGap = Math.Max(MinDistance, StartDistance + 2 * (moved.X - moved.Y)) / 2;
                _touches[0] = (_dragIds, _dragStart + new Vector2(halfGap, 0));
                _touches[1] = (_dragIds + 1, _dragStart - new Vector2(halfGap, 0));
                _count = 2;
            }
            return;
        }
        _dragActive = false;

        if (wheel != 0 && float.IsFinite(wheel))
        {
            if (!_wheelActive)
            {
                _wheelActive = true;
                _wheelCentre = cursor;
                _from = _to = StartDistance;
                _wheelIds = NewIds();
            }
            _from = WheelDistance(now);
            _to = Math.Max(MinDistance, _to + wheel * DistancePerNotch);
            _stepStart = now;
            _lastNotch = now;
        }
        if (!_wheelActive) return;
        if (now - _lastNotch > ReleaseSeconds)
        {
            _wheelActive = false;
            return;
        }
        var half = new Vector2(WheelDistance(now) / 2, 0);
        _touches[0] = (_wheelIds, _wheelCentre - half);
        _touches[1] = (_wheelIds + 1, _wheelCentre + half);
        _count = 2;
    }

    private float WheelDistance(double now)
    {
        float t = (float)Math.Clamp((now - _stepStart) / StepSeconds, 0, 1);
        return _from + (_to - _from) * t;
    }

    private int NewIds()
    {
        int id = _nextId;
        _nextId += 2;
        return id;
    }
}
