namespace Lateral.Engine;

/// <summary>One thing to draw in the world pass: a sprite, a line, particles or a world canvas.</summary>
public readonly record struct RenderItem(Component Component, int SortingOrder, int Sequence);
