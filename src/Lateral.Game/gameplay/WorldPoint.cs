using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>Positions the level kinds set from markers are world points on the picture plane (z = 0).</summary>
public static class WorldPoint
{
    public static Vector3 Flat(Vector3 p) => new(p.X, p.Y, 0f);

    public static Vector3 Flat(GameObject marker) => Flat(marker.Transform.Position);
}
