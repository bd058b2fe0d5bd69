using System.Numerics;

namespace Lateral.Engine;

/// <summary>A polyline of local points. Assigning <see cref="Points"/> takes the array as it is.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _world = Array.Empty<Vector2>();
    private Vector2[]? _worldOf;
    private int _worldFrame = -1;
    private int _worldCount;

    /// <summary>Extra thickness around the line, in world units.</summary>
    public float EdgeRadius;

    /// <summary>The line's points in local units. A field, so layouts can set it; assign a new array to change the shape.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();

    public int PointCount => Points?.Length ?? 0;

    /// <summary>The points in world space. Valid until the next frame or the next points change.</summary>
    internal ReadOnlySpan<Vector2> WorldPoints
    {
        get
        {
            int frame = World?.Clock.frameCount ?? -2;
            var points = Points ?? Array.Empty<Vector2>();
            if (_worldFrame != frame || !ReferenceEquals(_worldOf, points))
            {
                // Grown, never shrunk: a line that gains a point a frame gets a fresh Points array each time,
                // and this copy should not add a second allocation to each of them.
                if (_world.Length < points.Length) _world = new Vector2[Math.Max(points.Length, _world.Length * 2)];
                var p = Transform.Position;
                var s = Transform.LossyScale;
                for (int i = 0; i < points.Length; i++)
                    _world[i] = new Vector2(p.X + (points[i].X + Offset.X) * s.X, p.Y + (points[i].Y + Offset.Y) * s.Y);
                _worldOf = points;
                _worldFrame = frame;
                _worldCount = points.Length;
            }
            return new ReadOnlySpan<Vector2>(_world, 0, _worldCount);
        }
    }

    public override RectF Bounds
    {
        get
        {
            var pts = WorldPoints;
            if (pts.Length == 0) return new RectF(float.NaN, float.NaN, 0, 0);
            float minX = pts[0].X, minY = pts[0].Y, maxX = minX, maxY = minY;
            foreach (var q in pts)
            {
                minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
                minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y);
            }
            float r = EdgeRadius;
            return new RectF(minX - r, minY - r, maxX - minX + 2 * r, maxY - minY + 2 * r);
        }
    }

    public override bool OverlapPoint(Vector2 p)
    {
        var pts = WorldPoints;
        float r = MathF.Max(EdgeRadius, 0.02f);
        if (pts.Length == 1) return Vector2.Distance(pts[0], p) <= r;
        for (int i = 0; i + 1 < pts.Length; i++)
            if (Geometry.SegmentPointDistance(pts[i], pts[i + 1], p) <= r) return true;
        return false;
    }
}
