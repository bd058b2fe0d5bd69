namespace Lateral.Engine;

/// <summary>The window's size in pixels, as the running world knows it.</summary>
public static class Screen
{
    public static float Width => World.Current?.Viewport.WindowWidth ?? Viewport.ReferenceWidth;
    public static float Height => World.Current?.Viewport.WindowHeight ?? Viewport.ReferenceHeight;
}
