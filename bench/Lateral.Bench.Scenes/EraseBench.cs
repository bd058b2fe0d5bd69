using System.Numerics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Bench;

/// <summary>
/// The brush on a 600 × 600 opaque picture in a world of its own, for <c>lateral bench</c>, the
/// BenchmarkDotNet suite and the allocation test. The brush runs laps of a circle inside the picture,
/// about twelve pixels a step; after each lap the picture is restored, as a release would, so every lap
/// rubs fresh pixels.
/// </summary>
public sealed class EraseBench
{
    public const int PictureSize = 600;
    public const int BrushRadius = 40;
    private const int StepsPerLap = 100;
    private const float LapRadius = 2f;

    private readonly Camera _camera;
    private int _step;
    private int _frame;

    public EraseBench()
    {
        var content = new ContentRoot(Path.Combine(Path.GetTempPath(), "lateral-bench-no-content"), new ComponentRegistry(), Array.Empty<string>());
        World = new World(content);

        // The brush rubs only while the game is playing.
        var gameObject = new GameObject("Game");
        gameObject.AddComponent<GameManager>().gameState = GameState.PLAYING;
        World.Add(gameObject);

        var cameraObject = new GameObject("Main Camera");
        _camera = cameraObject.AddComponent<Camera>();
        World.Add(cameraObject);

        var texture = new Texture(PictureSize, PictureSize) { Name = "bench picture" };
        var pixels = new Color[PictureSize * PictureSize];
        for (int y = 0; y < PictureSize; y++)
            for (int x = 0; x < PictureSize; x++)
                pixels[x + y * PictureSize] = ((x / 40) + (y / 40)) % 2 == 0 ? new Color(0.56f, 0.79f, 0.9f) : new Color(1f, 0.82f, 0.4f);
        texture.SetPixels(pixels);
        texture.Apply();
        var pictureObject = new GameObject("Picture");
        pictureObject.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        var box = new BoxCollider2D { Size = new Vector2(PictureSize / 100f, PictureSize / 100f) };
        pictureObject.AddComponent(box);
        Picture = new ObjectEraser { m_Collider = box, _isAccept = true, _ratio = 0.5f, _transform = pictureObject.Transform };
        pictureObject.AddComponent(Picture);

        var brushObject = new GameObject("Brush");
        Brush = new Eraser { erSize = BrushRadius, smoothMouse = 0.6f, eraserRender = brushObject.AddComponent<SpriteRenderer>() };
        brushObject.AddComponent(Brush);

        // The brush takes the registration when it wakes; the picture joins it when it starts.
        World.Add(brushObject);
        World.Add(pictureObject);
        World.Step(GameHost.FixedStep);
        Picture.UpdateLastPos(LapPoint(0));
    }

    public World World { get; }
    public ObjectEraser Picture { get; }
    public Eraser Brush { get; }
    /// <summary>The texture the brush rubs, whose written region a backend uploads.</summary>
    public Texture Texture => Picture.m_Texture!;

    private static Vector2 LapPoint(int step)
    {
        float a = step * MathF.Tau / StepsPerLap;
        return new Vector2(LapRadius * MathF.Cos(a), LapRadius * MathF.Sin(a));
    }

    /// <summary>One erasing step of the picture, from the last brush point to the next one on the lap.</summary>
    public void EraseStep()
    {
        Picture.UpdateTexture(LapPoint(++_step), BrushRadius);
        if (_step % StepsPerLap == 0)
        {
            Picture.BackDefault();
            Picture.UpdateLastPos(LapPoint(_step));
        }
    }

    /// <summary>
    /// One whole frame with the pointer on the lap: pressed on the lap's first frame, released on its last,
    /// so a lap is one stroke and its release restores the picture.
    /// </summary>
    public void BrushFrame()
    {
        int inLap = _frame % StepsPerLap;
        bool held = inLap != StepsPerLap - 1;
        World.Input.ReportPointer(_camera.WorldToScreen(new Vector3(LapPoint(_frame), 0)), held);
        World.Step(GameHost.FixedStep);
        _frame++;
    }
}
