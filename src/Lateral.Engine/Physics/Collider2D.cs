using System.Numerics;

namespace Lateral.Engine;

/// <summary>A trigger shape in world space through its object's position and scale (rotation is ignored).</summary>
public abstract class Collider2D : Component
{
    private bool _enabled = true;
    internal int index = -1;

    public Vector2 Offset;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Enabled, attached to an active, living object.</summary>
    public bool IsLive => _enabled && !removed && gameObject != null && !gameObject.IsDestroyed && gameObject.ActiveInHierarchy;

    internal Vector2 Center
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    internal Vector2 Scale2
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>World-space bounds, for the broad phase.</summary>
    public abstract RectF Bounds { get; }

    public abstract bool OverlapPoint(Vector2 worldPoint);
}
