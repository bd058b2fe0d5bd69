/*
 * Tests points against an unrotated world-space box centred on Center.
 */
using System.Numerics;

namespace Lateral.Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    public override RectF Bounds
    {
        get
        {
            var c = Center;
            // Scale2 is absolute, so mirroring the object keeps the extents positive.
            var s = Size * Scale2;
            return new RectF(c.X - s.X / 2, c.Y - s.Y / 2, s.X, s.Y);
        }
    }

    public override bool OverlapPoint(Vector2 p) => Bounds.Contains(p);
}
