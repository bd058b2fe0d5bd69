using System.Numerics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Bench;

/// <summary>
/// The line tool in a world of its own with a draw level's worth of targets and walls, for
/// <c>lateral bench</c> and the BenchmarkDotNet suite. The pointer runs laps of a circle 0.15 units a
/// frame, so every frame adds a point to the stroke; <see cref="GrowTo"/> starts a fresh stroke of a
/// given length to measure from.
/// </summary>
public sealed class StrokeBench
{
    public const int StrokePoints = 500;
    /// <summary>Frames <see cref="GrowTo"/> may take beyond one a point before it gives up.</summary>
    public const int SpareFrames = 50;
    private const float Step = 0.15f;
    private const float LapRadius = 2.4f;

    private const string Layout = """
        { "name": "StrokeBench", "children": [
            { "name": "Main Camera", "position": [0, 1.55], "components": [ { "type": "Camera" } ] },
            { "name": "Game", "components": [ { "type": "GameManager", "gameState": "PLAYING" } ] },
            { "name": "Gameplay", "components": [ { "type": "GameplayManager", "enabled": false, "mode": "DRAW" } ] },
            { "name": "Line", "components": [ { "type": "DrawLine", "lineTemplate": "#LineTemplate", "Pen": "#Pen" } ],
              "children": [
                { "name": "LineTemplate", "tag": "line", "active": false,
                  "components": [ { "type": "LineRenderer", "width": 0.15, "points": [[0, 0], [0, 0]] } ],
                  "colliders": [ { "edge": { "points": [[0, 0], [0, 0]], "edgeRadius": 0.075 } } ] },
                { "name": "Pen", "active": false } ] },
            { "name": "T1", "position": [-2.4, 1.55], "colliders": [ { "circle": { "radius": 0.22 } } ], "components": [ { "type": "Point" } ] },
            { "name": "T2", "position": [0, 3.95], "colliders": [ { "circle": { "radius": 0.22 } } ], "components": [ { "type": "Point" } ] },
            { "name": "T3", "position": [2.4, 1.55], "colliders": [ { "circle": { "radius": 0.22 } } ], "components": [ { "type": "Point" } ] },
            { "name": "T4", "position": [0, -0.85], "colliders": [ { "circle": { "radius": 0.22 } } ], "components": [ { "type": "Point" } ] },
            { "name": "T5", "position": [1.7, 3.25], "colliders": [ { "circle": { "radius": 0.22 } } ], "components": [ { "type": "Point" } ] },
            { "name": "Cat", "position": [0, 1.55], "colliders": [ { "box": { "size": [1.5, 1.0] } } ], "components": [ { "type": "Wall" } ] },
            { "name": "WallLeft", "position": [-3.2, 0], "colliders": [ { "box": { "size": [0.2, 20] } } ], "components": [ { "type": "Wall" } ] },
            { "name": "WallRight", "position": [3.2, 0], "colliders": [ { "box": { "size": [0.2, 20] } } ], "components": [ { "type": "Wall" } ] },
            { "name": "WallBottom", "position": [0, -1.9], "colliders": [ { "box": { "size": [20, 0.2] } } ], "components": [ { "type": "Wall" } ] },
            { "name": "WallTop", "position": [0, 5.0], "colliders": [ { "box": { "size": [20, 0.2] } } ], "components": [ { "type": "Wall" } ] } ] }
        """;

    private readonly Camera _camera;
    private float _travel;

    public StrokeBench()
    {
        var registry = new ComponentRegistry();
        new LateralGame().RegisterComponents(registry);
        var content = new ContentRoot(Path.Combine(Path.GetTempPath(), "lateral-bench-no-content"), registry, Array.Empty<string>());
        World = new World(content);
        World.Instantiate(content.Parse("stroke-bench.json", Layout));
        _camera = World.Find("Main Camera")!.GetComponent<Camera>()!;
        Tool = World.Find("Line")!.GetComponent<DrawLine>()!;
        World.Step(GameHost.FixedStep);
    }

    public World World { get; }
    public DrawLine Tool { get; }
    public int Points => Tool.fingerPositions.Count;

    private Vector2 PointerAt(float travel)
    {
        float a = travel / LapRadius;
        return new Vector2(LapRadius * MathF.Cos(a), 1.55f + LapRadius * MathF.Sin(a));
    }

    private void Frame(bool held)
    {
        World.Input.ReportPointer(_camera.WorldToScreen(new Vector3(PointerAt(_travel), 0)), held);
        World.Step(GameHost.FixedStep);
    }

    /// <summary>
    /// Ends the stroke in progress and draws a new one until it has <paramref name="points"/> points.
    /// Throws when the stroke does not get there within a frame a point and <see cref="SpareFrames"/>
    /// more (the line tool is not drawing), so a measurement fails instead of running for ever.
    /// </summary>
    public void GrowTo(int points)
    {
        Frame(false);
        Frame(true);
        int limit = points + SpareFrames;
        for (int frames = 0; Points < points; frames++)
        {
            if (frames >= limit)
                throw new InvalidOperationException($"stroke bench: the stroke has {Points} of {points} points after {frames} frames; the line tool is not drawing");
            AddPointFrame();
        }
    }

    /// <summary>One frame in which the pointer moves on and the stroke gains a point.</summary>
    public void AddPointFrame()
    {
        _travel += Step;
        Frame(true);
    }
}
