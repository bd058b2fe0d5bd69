namespace Lateral.Engine;

public enum AnimProperty
{
    /// <summary>Local position x, y (and z).</summary>
    Position,
    /// <summary>Local scale x, y (and z).</summary>
    Scale,
    /// <summary>Rotation about z in degrees.</summary>
    Rotation,
    /// <summary>Sprite colour r, g, b, a.</summary>
    Color,
    /// <summary>Sprite alpha only.</summary>
    Alpha,
    /// <summary>Object active when the value is above 0.5; steps, never blends.</summary>
    Active,
}
