using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// The 1080 × 1920 reference frame letterboxed into a window: where it lands and how window pixels,
/// reference pixels (origin top-left, y down) and world units (y up) map onto each other.
/// </summary>
public readonly struct Viewport
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public Viewport(float windowWidth, float windowHeight)
    {
        WindowWidth = Math.Max(1f, windowWidth);
        WindowHeight = Math.Max(1f, windowHeight);
        Scale = Math.Min(WindowWidth / ReferenceWidth, WindowHeight / ReferenceHeight);
        OffsetX = (WindowWidth - ReferenceWidth * Scale) / 2f;
        OffsetY = (WindowHeight - ReferenceHeight * Scale) / 2f;
    }

    public float WindowWidth { get; }
    public float WindowHeight { get; }
    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    public Vector2 WindowToReference(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
    public Vector2 ReferenceToWindow(Vector2 reference) => new(reference.X * Scale + OffsetX, reference.Y * Scale + OffsetY);
}
