using System.Numerics;

namespace Lateral.Engine;

/// <summary>A world-space polyline with rounded joins and caps.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[16];
    private int _count;

    public float Width = 0.12f;
    public Color Color = new(0.17f, 0.18f, 0.26f, 1f);
    /// <summary>Positions are in world space (true) or relative to the object's transform (false).</summary>
    public bool UseWorldSpace = true;
    /// <summary>Starting positions written in a layout; they become the line's positions when it is first used.</summary>
    public Vector3[]? Points;

    public int PositionCount
    {
        get
        {
            TakePoints();
            return _count;
        }
        set
        {
            TakePoints();
            if (value < 0) value = 0;
            EnsureCapacity(value);
            _count = value;
        }
    }

    public Vector3 GetPosition(int i)
    {
        TakePoints();
        return (uint)i < (uint)_count ? _positions[i] : throw new ArgumentOutOfRangeException(nameof(i));
    }

    public void SetPosition(int i, Vector3 p)
    {
        TakePoints();
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        _positions[i] = p;
    }

    public void AddPosition(Vector3 p)
    {
        TakePoints();
        EnsureCapacity(_count + 1);
        _positions[_count++] = p;
    }

    public ReadOnlySpan<Vector3> Positions
    {
        get
        {
            TakePoints();
            return new(_positions, 0, _count);
        }
    }

    /// <summary>A position in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int i)
    {
        var p = GetPosition(i);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    private void TakePoints()
    {
        var points = Points;
        if (points == null) return;
        Points = null;
        EnsureCapacity(points.Length);
        points.CopyTo(_positions, 0);
        _count = points.Length;
    }

    private void EnsureCapacity(int n)
    {
        if (n <= _positions.Length) return;
        Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
    }
}
