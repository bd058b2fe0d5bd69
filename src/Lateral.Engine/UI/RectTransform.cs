using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// A UI element's rectangle in reference pixels (origin top-left, y down). The centre sits at
/// <see cref="Anchor"/> (a fraction of the parent's rectangle) plus <see cref="Position"/>; with
/// <see cref="Stretch"/> the element fills its parent less <see cref="Padding"/>. The object's local
/// scale scales the size about the centre and its local position (x, y in reference pixels, y down)
/// shifts it, so tweens and animations can pop or slide a panel.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    public bool Stretch;
    public float Padding;

    public RectF GetRect()
    {
        var parent = ParentRect();
        var s = Transform.LocalScale;
        var shift = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        if (Stretch)
        {
            float w = Math.Max(0, parent.Width - 2 * Padding) * s.X, h = Math.Max(0, parent.Height - 2 * Padding) * s.Y;
            var c = parent.Center + Position + shift;
            return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }
        float cx = parent.X + Anchor.X * parent.Width + Position.X + shift.X;
        float cy = parent.Y + Anchor.Y * parent.Height + Position.Y + shift.Y;
        float sw = Size.X * s.X, sh = Size.Y * s.Y;
        return new RectF(cx - sw / 2, cy - sh / 2, sw, sh);
    }

    private RectF ParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.FrameRect;
            if (t.GameObject.GetComponent<RectTransform>() is { } rt) return rt.GetRect();
        }
        return new RectF(0, 0, Viewport.ReferenceWidth, Viewport.ReferenceHeight);
    }
}
