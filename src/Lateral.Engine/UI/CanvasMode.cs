namespace Lateral.Engine;

public enum CanvasMode
{
    /// <summary>Drawn over the world in reference pixels.</summary>
    Overlay,
    /// <summary>Placed in the world at the canvas object's position, 100 reference pixels per world unit, drawn with the world's sorting.</summary>
    World,
}
