using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Lateral.Desktop;

/// <summary>
/// Filled shapes with anti-aliased edges of their own: the solid part stops half a pixel inside the edge
/// and a one-pixel ramp to transparent runs across it, so edges stay smooth without multisampling.
/// Colours are premultiplied.
/// </summary>
internal static class ShapeDraw
{
    /// <summary>Width of the edge ramp in pixels.</summary>
    public const float Feather = 1f;
    private const int ChunkVertices = 3 * 256;

    private static readonly List<Vector2> s_loop = new();
    private static readonly List<Vector2> s_inner = new();
    private static readonly List<Vector2> s_outer = new();
    private static readonly RlColor Clear = new(0, 0, 0, 0);

    /// <summary>Solid triangles, three points each.</summary>
    public static void Triangles(List<Vector2> tris, RlColor c)
    {
        for (int start = 0; start + 2 < tris.Count; start += ChunkVertices)
        {
            int end = Math.Min(tris.Count - tris.Count % 3, start + ChunkVertices);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < end; i++) Rlgl.Vertex2f(tris[i].X, tris[i].Y);
            Rlgl.End();
        }
    }

    /// <summary>The ramp from a shape's closed outline (full colour) out to <see cref="Feather"/> beyond it (transparent).</summary>
    public static void FringeOutside(List<Vector2> outline, RlColor c)
    {
        Offset(outline, Feather, s_outer);
        Fringe(outline, s_outer, c);
    }

    /// <summary>A convex polygon whose edge is <paramref name="loop"/>.</summary>
    public static void Convex(List<Vector2> loop, RlColor c)
    {
        Offset(loop, -Feather / 2, s_inner);
        Offset(loop, Feather / 2, s_outer);
        int n = s_inner.Count;
        if (n < 3) return;
        var centre = Vector2.Zero;
        foreach (var p in s_inner) centre += p;
        centre /= n;
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            var a = s_inner[i];
            var b = s_inner[(i + 1) % n];
            if (Cross(a - centre, b - centre) > 0) (a, b) = (b, a);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Fringe(s_inner, s_outer, c);
    }

    public static void Rect(Rectangle r, RlColor c) => RoundedRect(r, 0, c);

    /// <summary>A rectangle with corners of <paramref name="radius"/> pixels (clamped to half the shorter side).</summary>
    public static void RoundedRect(Rectangle r, float radius, RlColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        if (MathF.Min(r.Width, r.Height) < 2 * Feather)
        {
            Raylib.DrawRectangleRec(r, c);
            return;
        }
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        s_loop.Clear();
        if (radius < 0.5f)
        {
            s_loop.Add(new Vector2(r.X, r.Y));
            s_loop.Add(new Vector2(r.X + r.Width, r.Y));
            s_loop.Add(new Vector2(r.X + r.Width, r.Y + r.Height));
            s_loop.Add(new Vector2(r.X, r.Y + r.Height));
        }
        else
        {
            int k = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius) * 2), 3, 24);
            Corner(new Vector2(r.X + radius, r.Y + radius), radius, MathF.PI, k);
            Corner(new Vector2(r.X + r.Width - radius, r.Y + radius), radius, 1.5f * MathF.PI, k);
            Corner(new Vector2(r.X + r.Width - radius, r.Y + r.Height - radius), radius, 0, k);
            Corner(new Vector2(r.X + radius, r.Y + r.Height - radius), radius, 0.5f * MathF.PI, k);
        }
        Convex(s_loop, c);
    }

    /// <summary>A round dot; one smaller than a pixel fades by its area instead of shrinking away.</summary>
    public static void Circle(Vector2 centre, float radius, RlColor c)
    {
        if (!(radius > 0) || c.A == 0) return;
        const float smallest = 0.75f;
        if (radius < smallest)
        {
            float k = radius * radius / (smallest * smallest);
            c = new RlColor((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), (byte)(c.A * k));
            radius = smallest;
        }
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius) * 5), 8, 64);
        s_loop.Clear();
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            s_loop.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        Convex(s_loop, c);
    }

    private static void Corner(Vector2 centre, float radius, float from, int k)
    {
        for (int i = 0; i <= k; i++)
        {
            float a = from + MathF.PI / 2 * i / k;
            s_loop.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    /// <summary>Quads between two loops of equal length: full colour on the first, transparent on the second.</summary>
    private static void Fringe(List<Vector2> solid, List<Vector2> clear, RlColor c)
    {
        int n = Math.Min(solid.Count, clear.Count);
        if (n < 2) return;
        for (int start = 0; start < n; start += ChunkVertices / 6)
        {
            int end = Math.Min(n, start + ChunkVertices / 6);
            Rlgl.CheckRenderBatchLimit(6 * (end - start));
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                int j = (i + 1) % n;
                Tri(solid[i], c, solid[j], c, clear[j], Clear);
                Tri(solid[i], c, clear[j], Clear, clear[i], Clear);
            }
            Rlgl.End();
        }
    }

    private static void Tri(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 d, RlColor cd)
    {
        if (Cross(b - a, d - a) > 0) (b, cb, d, cd) = (d, cd, b, cb);
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(d, cd);
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The loop moved <paramref name="distance"/> pixels outwards (inwards when negative), each corner along
    /// its mitre, which is limited so very sharp corners do not spike. Repeated points are dropped first.
    /// </summary>
    public static void Offset(List<Vector2> loop, float distance, List<Vector2> result)
    {
        result.Clear();
        int n = loop.Count;
        if (n < 2) return;
        float area = 0;
        for (int i = 0; i < n; i++) area += Cross(loop[i], loop[(i + 1) % n]);
        float outward = area >= 0 ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            var p = loop[i];
            var prev = PreviousDistinct(loop, i);
            var next = NextDistinct(loop, i);
            var n0 = EdgeNormal(p - prev, outward);
            var n1 = EdgeNormal(next - p, outward);
            var m = n0 + n1;
            float len = m.Length();
            if (len < 1e-4f)
            {
                result.Add(p + n1 * distance);
                continue;
            }
            m /= len;
            float cos = MathF.Max(Vector2.Dot(m, n1), 0.25f);
            result.Add(p + m * (distance / cos));
        }
    }

    private static Vector2 PreviousDistinct(List<Vector2> loop, int i)
    {
        int n = loop.Count;
        for (int k = 1; k < n; k++)
        {
            var q = loop[(i - k + n) % n];
            if (Vector2.DistanceSquared(q, loop[i]) > 1e-8f) return q;
        }
        return loop[i] - Vector2.UnitX;
    }

    private static Vector2 NextDistinct(List<Vector2> loop, int i)
    {
        int n = loop.Count;
        for (int k = 1; k < n; k++)
        {
            var q = loop[(i + k) % n];
            if (Vector2.DistanceSquared(q, loop[i]) > 1e-8f) return q;
        }
        return loop[i] + Vector2.UnitX;
    }

    /// <summary>The unit normal of an edge pointing out of a loop whose signed area has the sign <paramref name="outward"/>.</summary>
    private static Vector2 EdgeNormal(Vector2 e, float outward)
    {
        float len = e.Length();
        if (len < 1e-6f) return Vector2.Zero;
        return new Vector2(e.Y, -e.X) * (outward / len);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
