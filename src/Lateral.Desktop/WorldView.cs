using System.Numerics;
using Lateral.Engine;

namespace Lateral.Desktop;

/// <summary>World units to window pixels through the main camera, shake included (or a default camera when there is none).</summary>
internal readonly struct WorldView
{
    private const float DefaultOrthographicSize = 6f;
    private readonly Camera? _camera;
    private readonly Viewport _viewport;

    public WorldView(Camera? camera, Viewport viewport)
    {
        _camera = camera;
        _viewport = viewport;
        float ppu = camera?.PixelsPerUnit ?? Viewport.ReferenceHeight / (2f * DefaultOrthographicSize);
        PixelsPerUnit = ppu * viewport.Scale;
    }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    public Vector2 ToWindow(Vector3 world)
    {
        if (_camera != null) return _viewport.ReferenceToWindow(_camera.WorldToReference(world, withShake: true));
        float ppu = Viewport.ReferenceHeight / (2f * DefaultOrthographicSize);
        return _viewport.ReferenceToWindow(new Vector2(Viewport.ReferenceWidth / 2 + world.X * ppu, Viewport.ReferenceHeight / 2 - world.Y * ppu));
    }

    public Vector2 ToWindow(Vector2 world) => ToWindow(new Vector3(world, 0));
}
