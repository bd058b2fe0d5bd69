using System.Numerics;

namespace Lateral.Engine;

/// <summary>A rectangle of a texture with a pivot, shown at <see cref="PixelsPerUnit"/> pixels per world unit.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture, origin bottom-left.</summary>
    public RectInt Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";
    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), "the sprite's rectangle must lie inside its texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }

    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        Create(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
