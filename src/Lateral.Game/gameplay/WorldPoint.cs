using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>Positions the level kinds set from markers are world points on the picture plane (z = 0).</summary>
public static class WorldPoint
{
    public static Vector3 Flat(Vector3 p) => new(p.X, p.Y, 0f);

    public static Vector3 Flat(GameObject marker) => Flat(marker.Transform.Position);

    /// <summary>The pointer's world x and y through <paramref name="camera"/>; false while there is no live camera.</summary>
    public static bool TryPointer(Camera? camera, out Vector2 point)
    {
        if (!GameObject.IsAlive(camera))
        {
            point = default;
            return false;
        }
        var w = camera!.ScreenToWorld(Input.PointerPosition);
        point = new Vector2(w.X, w.Y);
        return true;
    }

    /// <summary>The pointer's world x and y through <paramref name="camera"/>, or the origin while there is no live camera.</summary>
    public static Vector2 Pointer(Camera? camera) => TryPointer(camera, out var point) ? point : Vector2.Zero;
}
