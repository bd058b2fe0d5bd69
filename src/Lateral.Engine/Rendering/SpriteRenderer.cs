namespace Lateral.Engine;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    /// <summary>Tint and alpha.</summary>
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
}
