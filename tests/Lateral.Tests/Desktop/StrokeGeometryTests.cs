/*
 * Checks the fill triangles and the outline that StrokeGeometry.Build makes from a list of points
 * and a radius, by comparing their areas with closed formulas. TriangleArea adds up the fill and
 * checks the winding on the way; LoopArea measures the outline, and for lines and bends the two
 * must agree within 0.5. Overlapping triangles raise the sum and gaps lower it, so one number
 * speaks for both.
 */
using System.Numerics;
using Lateral.Desktop;
using Xunit;

namespace Lateral.Tests.Desktop;

public sealed class StrokeGeometryTests
{
    private static float TriangleArea(List<Vector2> t)
    {
        float sum = 0;
        for (int i = 0; i < t.Count; i += 3)
        {
            var a = t[i];
            var b = t[i + 1];
            var c = t[i + 2];
            // Twice the signed area. For a (0,0), b (0,10), c (10,0) it is 0 · 0 − 10 · 10 = −100,
            // which adds 50 to the sum.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross <= 1e-3f, "every triangle is wound the way raylib draws front faces on a y-down screen");
            sum += -cross / 2;
        }
        return sum;
    }

    private static float LoopArea(List<Vector2> loop)
    {
        float sum = 0;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            sum += a.X * b.Y - a.Y * b.X;
        }
        return MathF.Abs(sum) / 2;
    }

    [Fact]
    public void StraightLineCoversItsCapsuleOnce()
    {
        var g = new StrokeGeometry();
        float r = 10;
        g.Build(new[] { new Vector2(0, 0), new Vector2(50, 0), new Vector2(100, 0) }, r);

        float capsule = 2 * r * 100 + MathF.PI * r * r;
        // The round caps are made of flat edges inside the true circle, so the area may fall 1.5 %
        // short of 2314.2 but exceed it only by rounding.
        Assert.InRange(TriangleArea(g.Triangles), capsule * 0.985f, capsule * 1.0001f);
        Assert.Equal(TriangleArea(g.Triangles), LoopArea(g.Outline), 0.5f);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-45f)]
    [InlineData(150f)]
    public void BendIsFilledWithoutGapOrOverlap(float turnDegrees)
    {
        var g = new StrokeGeometry();
        float r = 8, len = 120;
        float t = turnDegrees * MathF.PI / 180;
        var joint = new Vector2(len, 0);
        var end = joint + len * new Vector2(MathF.Cos(t), MathF.Sin(t));
        g.Build(new[] { Vector2.Zero, joint, end }, r);

        // Union of two capsules sharing an end: the rectangles, both caps, the outer wedge of the bend,
        // less the kite where the rectangles overlap on the inside.
        float a = MathF.Abs(t);
        // For the 90° turn: 3840 + 201.1 + 50.3 − 64 ≈ 4027.3.
        float union = 2 * r * 2 * len + MathF.PI * r * r + a / 2 * r * r - r * r * MathF.Tan(a / 2);
        Assert.InRange(TriangleArea(g.Triangles), union * 0.985f, union * 1.0001f);
        Assert.Equal(TriangleArea(g.Triangles), LoopArea(g.Outline), 0.5f);
    }

    [Fact]
    public void SinglePointIsADotAndRepeatsAreIgnored()
    {
        var g = new StrokeGeometry();
        g.Build(new[] { new Vector2(5, 5), new Vector2(5, 5) }, 20);
        Assert.InRange(TriangleArea(g.Triangles), MathF.PI * 400 * 0.97f, MathF.PI * 400);
        Assert.All(g.Outline, p => Assert.Equal(20f, Vector2.Distance(p, new Vector2(5, 5)), 0.01f));
    }
}
