using System.Numerics;

namespace Lateral.Engine;

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    /// <summary>Radius in world units: the larger of the two scale axes, as circles stay round.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Scale2;
            return Radius * MathF.Max(s.X, s.Y);
        }
    }

    public override RectF Bounds
    {
        get
        {
            var c = Center;
            float r = WorldRadius;
            return new RectF(c.X - r, c.Y - r, 2 * r, 2 * r);
        }
    }

    public override bool OverlapPoint(Vector2 p) => Vector2.DistanceSquared(p, Center) <= WorldRadius * WorldRadius;
}
