namespace Lateral.Engine;

/// <summary>A sprite or a plain colour filling the rectangle; <see cref="RaycastTarget"/> makes it take taps.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    /// <summary>Corner rounding of a plain-colour image, as a fraction of the shorter side (0..0.5).</summary>
    public float Roundness;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect = true;
}
