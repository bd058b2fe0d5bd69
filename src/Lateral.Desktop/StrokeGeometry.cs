using System.Numerics;

namespace Lateral.Desktop;

/// <summary>
/// The shape of a polyline drawn with round caps and round joins, in window pixels: triangles that fill
/// it and the closed outline around them (for an anti-aliased fringe). Each segment is trimmed on the
/// inside of a bend and the bend is filled with a fan about the joint, so no pixel is covered twice and a
/// translucent line keeps one even alpha. Only a line that crosses itself, or bends sharply between
/// segments too short to trim, overlaps itself there.
/// </summary>
internal sealed class StrokeGeometry
{
    private readonly List<Vector2> _points = new();
    private readonly List<Vector2> _dirs = new();
    private readonly List<float> _lengths = new();
    private readonly List<Joint> _joints = new();

    /// <summary>Three points per triangle, each wound counter-clockwise as seen on a y-down screen.</summary>
    public List<Vector2> Triangles { get; } = new();
    /// <summary>The boundary of the filled shape as one closed loop.</summary>
    public List<Vector2> Outline { get; } = new();

    private struct Joint
    {
        public float Turn;      // signed angle from the incoming to the outgoing direction
        public float Side;      // +1 when the inside of the bend is on the left normal, −1 on the right
        public bool Straight;
        public bool Trimmed;    // both segments are cut back to the inner corner
        public Vector2 Inner;   // where the two inner edges meet
    }

    public void Build(ReadOnlySpan<Vector2> input, float halfWidth)
    {
        Triangles.Clear();
        Outline.Clear();
        _points.Clear();
        _dirs.Clear();
        _lengths.Clear();
        _joints.Clear();
        if (!(halfWidth > 0) || !float.IsFinite(halfWidth)) return;
        foreach (var p in input)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && (_points.Count == 0 || Vector2.DistanceSquared(p, _points[^1]) > 1e-6f))
                _points.Add(p);
        int n = _points.Count;
        if (n == 0) return;
        float r = halfWidth;
        float step = ArcStep(r);
        if (n == 1)
        {
            Fan(_points[0], new Vector2(r, 0), MathF.Tau, step);
            Arc(_points[0], new Vector2(r, 0), MathF.Tau, step, includeEnd: false);
            return;
        }

        for (int i = 0; i < n - 1; i++)
        {
            var d = _points[i + 1] - _points[i];
            float len = d.Length();
            _dirs.Add(d / len);
            _lengths.Add(len);
        }

        // Joint i sits at point i (1 .. n−2); entries 0 and n−1 stand for the caps. A bend is trimmed
        // when both segments have the length left for it.
        _joints.Add(default);
        float usedAtStart = 0; // of the incoming segment, by the joint before
        for (int i = 1; i < n - 1; i++)
        {
            var d0 = _dirs[i - 1];
            var d1 = _dirs[i];
            float turn = MathF.Atan2(Cross(d0, d1), Vector2.Dot(d0, d1));
            float a = MathF.Abs(turn);
            var j = new Joint { Turn = turn, Side = turn >= 0 ? 1f : -1f, Straight = a <= 1e-4f };
            float used = 0;
            if (!j.Straight && a < MathF.PI * 0.98f)
            {
                float trim = r * MathF.Tan(a / 2);
                if (trim <= _lengths[i - 1] - usedAtStart && trim <= _lengths[i])
                {
                    j.Trimmed = true;
                    j.Inner = _points[i] + j.Side * r * Normal(d1) + trim * d1;
                    used = trim;
                }
            }
            usedAtStart = used;
            _joints.Add(j);
        }
        _joints.Add(default);

        for (int i = 0; i < n - 1; i++)
        {
            var a = _points[i];
            var b = _points[i + 1];
            var nr = Normal(_dirs[i]) * r;
            Vector2 startLeft = a + nr, startRight = a - nr, endLeft = b + nr, endRight = b - nr;
            var js = _joints[i];
            if (js.Trimmed)
            {
                if (js.Side > 0) startLeft = js.Inner;
                else startRight = js.Inner;
            }
            var je = _joints[i + 1];
            if (je.Trimmed)
            {
                if (je.Side > 0) endLeft = je.Inner;
                else endRight = je.Inner;
            }
            Tri(startLeft, startRight, endRight);
            Tri(startLeft, endRight, endLeft);
        }

        for (int i = 1; i < n - 1; i++)
        {
            var j = _joints[i];
            if (j.Straight) continue;
            var p = _points[i];
            var outer0 = -j.Side * r * Normal(_dirs[i - 1]);
            var outer1 = -j.Side * r * Normal(_dirs[i]);
            Fan(p, outer0, j.Turn, step);
            if (j.Trimmed)
            {
                Tri(p, j.Inner, p + outer0);
                Tri(p, p + outer1, j.Inner);
            }
        }

        Fan(_points[0], Normal(_dirs[0]) * r, MathF.PI, step);
        Fan(_points[n - 1], -Normal(_dirs[^1]) * r, MathF.PI, step);

        // The outline: start cap, the right side forward, end cap, the left side back.
        Arc(_points[0], Normal(_dirs[0]) * r, MathF.PI, step, includeEnd: true);
        for (int i = 1; i < n - 1; i++)
        {
            var j = _joints[i];
            var p = _points[i];
            var n0 = Normal(_dirs[i - 1]) * r;
            var n1 = Normal(_dirs[i]) * r;
            if (j.Straight) Outline.Add(p - n1);
            else if (j.Side < 0)
            {
                if (j.Trimmed) Outline.Add(j.Inner);
                else
                {
                    Outline.Add(p - n0);
                    Outline.Add(p - n1);
                }
            }
            else Arc(p, -n0, j.Turn, step, includeEnd: true);
        }
        Arc(_points[n - 1], -Normal(_dirs[^1]) * r, MathF.PI, step, includeEnd: true);
        for (int i = n - 2; i >= 1; i--)
        {
            var j = _joints[i];
            var p = _points[i];
            var n0 = Normal(_dirs[i - 1]) * r;
            var n1 = Normal(_dirs[i]) * r;
            if (j.Straight) Outline.Add(p + n1);
            else if (j.Side > 0)
            {
                if (j.Trimmed) Outline.Add(j.Inner);
                else
                {
                    Outline.Add(p + n1);
                    Outline.Add(p + n0);
                }
            }
            else Arc(p, n1, -j.Turn, step, includeEnd: true);
        }
    }

    /// <summary>Largest angle one fan triangle may span so its chord strays under a quarter pixel from the arc.</summary>
    private static float ArcStep(float r)
    {
        if (r <= 0.5f) return MathF.PI / 2;
        float s = 2 * MathF.Acos(1 - 0.25f / r);
        return Math.Clamp(s, MathF.PI / 40, MathF.PI / 4);
    }

    private static int Steps(float angle, float step) => Math.Max(1, (int)MathF.Ceiling(MathF.Abs(angle) / step));

    private void Fan(Vector2 centre, Vector2 from, float angle, float step)
    {
        int k = Steps(angle, step);
        var prev = from;
        for (int i = 1; i <= k; i++)
        {
            var next = Rotate(from, angle * i / k);
            Tri(centre, centre + prev, centre + next);
            prev = next;
        }
    }

    /// <summary>The same points a <see cref="Fan"/> with these arguments has on its rim, in order.</summary>
    private void Arc(Vector2 centre, Vector2 from, float angle, float step, bool includeEnd)
    {
        int k = Steps(angle, step);
        int last = includeEnd ? k : k - 1;
        for (int i = 0; i <= last; i++) Outline.Add(centre + Rotate(from, angle * i / k));
    }

    private void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        // Counter-clockwise on a y-down screen is a negative cross product in these coordinates.
        if (Cross(b - a, c - a) > 0) (b, c) = (c, b);
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    private static Vector2 Normal(Vector2 d) => new(-d.Y, d.X);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
