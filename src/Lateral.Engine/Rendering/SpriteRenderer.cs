using System.Numerics;

namespace Lateral.Engine;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    /// <summary>Tint and alpha.</summary>
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
    /// <summary>
    /// When set, the sprite shows only inside a circle of <see cref="ClipRadius"/> world units around this
    /// transform's position, the radius growing with its scale, as if seen through a lens. A clip whose
    /// centre object is gone shows nothing, so what the lens hides never leaks out.
    /// </summary>
    public Transform? ClipCenter;
    public float ClipRadius;

    /// <summary>The clip circle in world units, when one is set; <paramref name="radius"/> is 0 when nothing may show.</summary>
    public bool TryGetClipCircle(out Vector2 center, out float radius)
    {
        center = default;
        radius = 0;
        if (ClipCenter == null) return false;
        if (!GameObject.IsAlive(ClipCenter.GameObject) || !(ClipRadius > 0)) return true;
        var p = ClipCenter.Position;
        var s = ClipCenter.LossyScale;
        center = new Vector2(p.X, p.Y);
        radius = ClipRadius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return true;
    }
}
