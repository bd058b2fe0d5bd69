namespace Lateral.Engine;

/// <summary>A point of whole numbers, such as a pixel of a texture (origin bottom-left).</summary>
public record struct Vector2Int(int X, int Y);
