using System.Numerics;
using Lateral.Engine;
using Rectangle = Raylib_cs.Rectangle;

namespace Lateral.Desktop;

/// <summary>How a canvas's frame (pixels, origin top-left, y down) lands in the window: an offset and a scale.</summary>
internal readonly struct FrameMap
{
    public FrameMap(Vector2 origin, float scaleX, float scaleY)
    {
        Origin = origin;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public Vector2 Origin { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    /// <summary>Window pixels per frame pixel for sizes such as text.</summary>
    public float Scale => MathF.Abs(ScaleY);

    public Vector2 ToWindow(Vector2 p) => new(Origin.X + p.X * ScaleX, Origin.Y + p.Y * ScaleY);

    public Rectangle ToWindow(RectF r)
    {
        var a = ToWindow(new Vector2(r.X, r.Y));
        var b = ToWindow(new Vector2(r.XMax, r.YMax));
        return new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
