using System.Numerics;

namespace Lateral.Game;

/// <summary>The picture area of the gameplay screen in world units: x −3.38…3.38, y −1.99…5.09.</summary>
public static class PlayArea
{
    public const float MinX = -3.38f, MaxX = 3.38f, MinY = -1.99f, MaxY = 5.09f;
    public const float Width = MaxX - MinX, Height = MaxY - MinY;

    /// <summary>The point nearest <paramref name="p"/> at least <paramref name="margin"/> inside the area.</summary>
    public static Vector2 Clamp(Vector2 p, float margin = 0f) =>
        new(Math.Clamp(p.X, MinX + margin, MaxX - margin), Math.Clamp(p.Y, MinY + margin, MaxY - margin));

    /// <summary>Whether <paramref name="p"/> lies in the area, its edges included.</summary>
    public static bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;
}
