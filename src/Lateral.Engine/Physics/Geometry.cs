/*
 * Answers distance and overlap questions about points, segments and axis-aligned rectangles, and
 * keeps no state. The tests build on each other: segment to rectangle takes the least of four
 * segment-to-segment distances, and those fall back on point-to-segment distances once a crossing
 * is ruled out. Touching counts as meeting, so comparisons include equality.
 */
using System.Numerics;

namespace Lateral.Engine;

/// <summary>Small 2D intersection helpers for the trigger tests.</summary>
public static class Geometry
{
    public static float SegmentPointDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // The projection of p onto the line, clamped to the segment's ends; a zero-length segment
        // takes 0 and so measures to a. For a (0,0), b (4,0) and p (6,0) the ratio is 24 / 16 =
        // 1.5, clamped to 1, giving distance 2.
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        // The sign of each cross product tells on which side of one segment an end of the other
        // lies; opposite signs in both pairs mean a proper crossing.
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Zero means the point is in line with the other segment, so a bounding-box check is
        // enough to tell whether it lies on it.
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    public static float SegmentSegmentDistance(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (SegmentsIntersect(p1, p2, q1, q2)) return 0;
        return MathF.Min(MathF.Min(SegmentPointDistance(p1, p2, q1), SegmentPointDistance(p1, p2, q2)),
            MathF.Min(SegmentPointDistance(q1, q2, p1), SegmentPointDistance(q1, q2, p2)));
    }

    /// <summary>Distance from a segment to a rectangle (0 when they touch or the segment is inside).</summary>
    public static float SegmentRectDistance(Vector2 a, Vector2 b, RectF r)
    {
        // Needed first: a segment wholly inside crosses no side and would otherwise get its
        // distance to the nearest one.
        if (r.Contains(a) || r.Contains(b)) return 0;
        var c0 = new Vector2(r.X, r.Y); var c1 = new Vector2(r.XMax, r.Y);
        var c2 = new Vector2(r.XMax, r.YMax); var c3 = new Vector2(r.X, r.YMax);
        return MathF.Min(MathF.Min(SegmentSegmentDistance(a, b, c0, c1), SegmentSegmentDistance(a, b, c1, c2)),
            MathF.Min(SegmentSegmentDistance(a, b, c2, c3), SegmentSegmentDistance(a, b, c3, c0)));
    }

    public static float PointRectDistance(Vector2 p, RectF r)
    {
        // The gap to the nearer vertical side, or 0 when p is within the rectangle's width.
        float dx = MathF.Max(MathF.Max(r.X - p.X, 0), p.X - r.XMax);
        float dy = MathF.Max(MathF.Max(r.Y - p.Y, 0), p.Y - r.YMax);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    public static bool RectsOverlap(RectF a, RectF b) =>
        a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
}
