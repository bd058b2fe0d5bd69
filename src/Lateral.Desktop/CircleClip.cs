using System.Numerics;

namespace Lateral.Desktop;

/// <summary>
/// The part of a drawn sprite that lies inside a circle, in window pixels: a convex polygon (the circle
/// cut by the sprite's turned rectangle) and, for each corner, where it falls in that rectangle as
/// fractions of its width and height from the top-left, so the painter can give it texture coordinates.
/// </summary>
internal sealed class CircleClip
{
    private const int Segments = 96;
    private List<Vector2> _work = new();
    private List<Vector2> _next = new();

    public List<Vector2> Points { get; } = new();
    public List<Vector2> Fractions { get; } = new();

    /// <summary>
    /// The rectangle is w × h pixels, drawn the way raylib draws a texture: its point <paramref name="origin"/>
    /// (pixels from its top-left) sits at <paramref name="at"/> and it turns by <paramref name="raylibDegrees"/>
    /// (clockwise on the y-down screen).
    /// </summary>
    public void Build(Vector2 at, float w, float h, Vector2 origin, float raylibDegrees, Vector2 centre, float radius)
    {
        Points.Clear();
        Fractions.Clear();
        if (!(w > 0) || !(h > 0) || !(radius > 0)) return;
        float r = raylibDegrees * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        Vector2 ToWindow(float lx, float ly)
        {
            float x = lx - origin.X, y = ly - origin.Y;
            return at + new Vector2(x * cos - y * sin, x * sin + y * cos);
        }
        var c0 = ToWindow(0, 0);
        var c1 = ToWindow(w, 0);
        var c2 = ToWindow(w, h);
        var c3 = ToWindow(0, h);

        _work.Clear();
        for (int i = 0; i < Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            _work.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        // The corners go round one way; which way depends on the mirroring of the turn, so the inside is
        // taken to be the side the rectangle's centre lies on.
        var mid = (c0 + c2) / 2;
        ClipBy(c0, c1, mid);
        ClipBy(c1, c2, mid);
        ClipBy(c2, c3, mid);
        ClipBy(c3, c0, mid);
        if (_work.Count < 3) return;

        foreach (var p in _work)
        {
            var d = p - at;
            float lx = d.X * cos + d.Y * sin + origin.X;
            float ly = -d.X * sin + d.Y * cos + origin.Y;
            Points.Add(p);
            Fractions.Add(new Vector2(Math.Clamp(lx / w, 0f, 1f), Math.Clamp(ly / h, 0f, 1f)));
        }
    }

    /// <summary>Keeps the part of the working polygon on <paramref name="inside"/>'s side of the line a–b.</summary>
    private void ClipBy(Vector2 a, Vector2 b, Vector2 inside)
    {
        if (_work.Count == 0) return;
        var edge = b - a;
        float side = Cross(edge, inside - a) >= 0 ? 1f : -1f;
        float Dist(Vector2 p) => side * Cross(edge, p - a);
        _next.Clear();
        for (int i = 0; i < _work.Count; i++)
        {
            var p = _work[i];
            var q = _work[(i + 1) % _work.Count];
            float dp = Dist(p), dq = Dist(q);
            if (dp >= 0) _next.Add(p);
            if ((dp >= 0) != (dq >= 0)) _next.Add(p + (q - p) * (dp / (dp - dq)));
        }
        (_work, _next) = (_next, _work);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
