using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// The orthographic camera: <see cref="OrthographicSize"/> world units from the centre to the top of
/// the reference frame. Input mapping uses the camera's own position; <see cref="ShakeOffset"/>
/// moves only what is drawn.
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize = 6f;
    public Color BackgroundColor = new(0.98f, 0.95f, 0.89f, 1f);
    /// <summary>Extra offset applied when drawing only, so a shake never moves the pointer's world point.</summary>
    public Vector2 ShakeOffset;

    public static Camera? Main => World.Current?.MainCamera;

    /// <summary>Reference pixels per world unit (160 with the default size).</summary>
    public float PixelsPerUnit => Viewport.ReferenceHeight / (2f * OrthographicSize);

    public Vector3 ScreenToWorld(Vector2 windowPixels)
    {
        var vp = World?.Viewport ?? new Viewport(Viewport.ReferenceWidth, Viewport.ReferenceHeight);
        return ReferenceToWorld(vp.WindowToReference(windowPixels));
    }

    public Vector3 ReferenceToWorld(Vector2 reference)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (reference.X - Viewport.ReferenceWidth / 2f) / ppu, c.Y + (Viewport.ReferenceHeight / 2f - reference.Y) / ppu, 0f);
    }

    public Vector2 WorldToReference(Vector3 world, bool withShake = false)
    {
        var c = Transform.Position;
        float cx = c.X + (withShake ? ShakeOffset.X : 0), cy = c.Y + (withShake ? ShakeOffset.Y : 0);
        float ppu = PixelsPerUnit;
        return new Vector2(Viewport.ReferenceWidth / 2f + (world.X - cx) * ppu, Viewport.ReferenceHeight / 2f - (world.Y - cy) * ppu);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var vp = World?.Viewport ?? new Viewport(Viewport.ReferenceWidth, Viewport.ReferenceHeight);
        return vp.ReferenceToWindow(WorldToReference(world));
    }

    public override void OnEnable() => World?.RegisterCamera(this);
}
