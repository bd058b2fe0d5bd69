using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lateral.Desktop;

/// <summary>
/// Drawing in the framebuffer's own pixels. On a high-density screen raylib scales what is drawn (and
/// scissor rectangles) from its logical window units; the painters already work in framebuffer pixels
/// (the world's viewport is the render size), so they set this space up instead.
/// </summary>
internal static class PixelSpace
{
    /// <summary>Projection and model view in framebuffer pixels; after BeginDrawing and after leaving a texture.</summary>
    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, GetRenderWidth(), GetRenderHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips the screen to a rectangle in framebuffer pixels (top-left origin); EndScissorMode ends it.</summary>
    public static void Scissor(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, GetRenderHeight() - (y + height), width, height);
    }
}
