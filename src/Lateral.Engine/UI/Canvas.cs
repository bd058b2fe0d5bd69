using System.Numerics;

namespace Lateral.Engine;

/// <summary>The root of a UI tree. Overlay canvases draw over the world in <see cref="SortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode = CanvasMode.Overlay;
    public int SortingOrder;
    /// <summary>Size of a world canvas's frame in its own pixels.</summary>
    public Vector2 Size = new(Viewport.ReferenceWidth, Viewport.ReferenceHeight);
    public const float WorldPixelsPerUnit = 100f;
    /// <summary>The camera that maps the pointer onto a world canvas; the main camera while unset or gone.</summary>
    public Camera? WorldCamera;

    public bool IsVisible => !removed && gameObject != null && !gameObject.IsDestroyed && gameObject.ActiveInHierarchy;

    /// <summary>The frame the canvas's children lay out in: the reference frame, or the world canvas's own size.</summary>
    public RectF FrameRect => Mode == CanvasMode.Overlay
        ? new RectF(0, 0, Viewport.ReferenceWidth, Viewport.ReferenceHeight)
        : new RectF(0, 0, Size.X, Size.Y);

    /// <summary>Maps a point of this canvas's frame to world units (world canvases) or returns it unchanged.</summary>
    public Vector3 FrameToWorld(Vector2 p)
    {
        var c = Transform.Position;
        var s = Transform.LossyScale;
        return new Vector3(c.X + (p.X - Size.X / 2) / WorldPixelsPerUnit * s.X, c.Y - (p.Y - Size.Y / 2) / WorldPixelsPerUnit * s.Y, 0);
    }

    public Vector2 WorldToFrame(Vector3 w)
    {
        var c = Transform.Position;
        var s = Transform.LossyScale;
        float sx = s.X == 0 ? 1 : s.X, sy = s.Y == 0 ? 1 : s.Y;
        return new Vector2((w.X - c.X) / sx * WorldPixelsPerUnit + Size.X / 2, -(w.Y - c.Y) / sy * WorldPixelsPerUnit + Size.Y / 2);
    }

    /// <summary>Window pixels to this canvas's frame, through the main camera for world canvases.</summary>
    public Vector2 WindowToFrame(Vector2 window)
    {
        var world = World;
        var vp = world?.Viewport ?? new Viewport(Viewport.ReferenceWidth, Viewport.ReferenceHeight);
        if (Mode == CanvasMode.Overlay) return vp.WindowToReference(window);
        var cam = EventCamera(world);
        if (cam == null) return vp.WindowToReference(window);
        return WorldToFrame(cam.ScreenToWorld(window));
    }

    /// <summary>This canvas's frame to window pixels.</summary>
    public Vector2 FrameToWindow(Vector2 p)
    {
        var world = World;
        var vp = world?.Viewport ?? new Viewport(Viewport.ReferenceWidth, Viewport.ReferenceHeight);
        if (Mode == CanvasMode.Overlay) return vp.ReferenceToWindow(p);
        var cam = EventCamera(world);
        return cam == null ? vp.ReferenceToWindow(p) : cam.WorldToScreen(FrameToWorld(p));
    }

    private Camera? EventCamera(World? world) => GameObject.IsAlive(WorldCamera) ? WorldCamera : world?.MainCamera;
}
