/*
 * Plays a draw-a-line level through simulated pointer input and checks which strokes win, when the
 * line gains points, what a hint reveals and what drawing allocates. Start builds a GameRun whose
 * level 4 is one of the JSON texts here, and Controller fetches that level's LevelManagerDraw from
 * the scene. Stroke and Pointer then report screen positions, which take effect when a frame is
 * stepped. Results are read from the controller, from the DrawLine tool reached through
 * GameplayManager.Instance, and from saved preferences and logged lines. The singletons belong to
 * the running game, so they may be read only after ToGamePlay.
 */
using System.Numerics;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

public sealed class DrawTests
{
    // Three targets in a row at y = 1.5; walls placed 1 unit around them (left x -2, right x 2, bottom
    // y 0.5, top y 2.5); the top wall is a "do not touch".
    private const string ThreeTargets = """
        { "name": "Level4", "components": [
            { "type": "TextLevelManager", "QuestEN": "Join the dots" },
            { "type": "LevelManagerDraw", "hint": "#Hint", "hintInstan": "#Markers", "first": "#First", "success": "#Success",
              "listWall": ["#WL", "#WR", "#WB", "#WT"], "Succes": "#Tick", "distance": 1.0 } ],
          "children": [
            { "name": "First" }, { "name": "Success", "active": false },
            { "name": "Hint", "children": [ { "name": "H1", "position": [-1, 1.5] }, { "name": "H2", "position": [0, 1.5] }, { "name": "H3", "position": [1, 1.5] } ] },
            { "name": "Markers" },
            { "name": "T1", "position": [-1, 1.5], "colliders": [ { "circle": { "radius": 0.2 } } ], "components": [ { "type": "Point" } ] },
            { "name": "T2", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.2 } } ], "components": [ { "type": "Point" } ] },
            { "name": "T3", "position": [1, 1.5], "colliders": [ { "circle": { "radius": 0.2 } } ], "components": [ { "type": "Point" } ] },
            { "name": "WL" }, { "name": "WR" }, { "name": "WB" },
            { "name": "WT", "colliders": [ { "box": { "size": [20, 0.2] } } ], "components": [ { "type": "Wall" } ] },
            { "name": "Tick", "position": [2, 3] } ] }
        """;

    /// <summary>
    /// The Hint object has no children here and no walls are listed, so the controller ends up with
    /// a total of zero and an empty marker list.
    /// </summary>
    private const string NoHints = """
        { "name": "Level4", "components": [
            { "type": "TextLevelManager", "QuestEN": "Draw anything" },
            { "type": "LevelManagerDraw", "hint": "#Hint", "hintInstan": "#Markers", "first": "#First", "success": "#Success", "Succes": "#Tick" } ],
          "children": [ { "name": "First" }, { "name": "Success", "active": false }, { "name": "Hint" }, { "name": "Markers" }, { "name": "Tick" } ] }
        """;

    /// <summary>
    /// The preferences must be written before ToGamePlay, because MaxLevel 4 makes the run open the
    /// level stored under key 4. The caller owns the returned run and disposes it.
    /// </summary>
    private static GameRun Start(string level)
    {
        var run = new GameRun(levels: new Dictionary<int, string> { [4] = level });
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", 4);
        run.ToGamePlay();
        return run;
    }

    /// <summary>
    /// The loaded level's root is the first child of parentLevel and carries the controller. The
    /// null-forgiving marks check nothing at run time: a root without the component is returned as
    /// null and fails at its first use.
    /// </summary>
    private static LevelManagerDraw Controller(GameRun run) =>
        GameplayManager.Instance.parentLevel!.Transform.GetChild(0).GameObject.GetComponent<LevelManagerDraw>()!;

    /// <summary>
    /// Reports only. The caller must step a frame afterwards, or the next report replaces this one
    /// before the game has acted on it.
    /// </summary>
    private static void Pointer(GameRun run, Vector2 world, bool held) =>
        run.World.Input.ReportPointer(run.World.MainCamera!.WorldToScreen(new Vector3(world, 0)), held);

    /// <summary>Presses at the first point, moves through the others 0.05 units a frame, holds a frame and releases.</summary>
    private static void Stroke(GameRun run, params float[] xy)
    {
        // The numbers are x, y pairs, so their count must be even and at least two. A single pair
        // skips the loop and makes a tap.
        var at = new Vector2(xy[0], xy[1]);
        Pointer(run, at, true);
        run.Step();
        for (int i = 2; i < xy.Length; i += 2)
        {
            var to = new Vector2(xy[i], xy[i + 1]);
            // Rounding up keeps a frame's move at 0.05 or less: from (1.2, 1.2) to (0, 1.6) is
            // about 1.265 units, which gives 26 steps. The minimum of one still spends a frame on
            // a repeated point.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(at, to) / 0.05f));
            for (int s = 1; s <= steps; s++)
            {
                // Interpolating from the fixed start of the leg, not from the previous position,
                // keeps rounding from adding up; the last step has fraction 1 and lands on the
                // corner.
                Pointer(run, Vector2.Lerp(at, to, s / (float)steps), true);
                run.Step();
            }
            at = to;
        }
        run.Step();
        Pointer(run, at, false);
        run.Step();
    }

    /// <summary>
    /// With radius 0.2, T3 begins at x = 0.8, so the stroke that ends at 0.4 passes T1 and T2 and
    /// misses it. The wall case first crosses all three targets and then rises to y = 2.7, through
    /// the top wall whose lower edge is at 2.4, so a wall touch outweighs a full count.
    /// </summary>
    [Theory]
    [InlineData("two of the three targets", false, new[] { -1.5f, 1.5f, 0.4f, 1.5f })]
    [InlineData("every target", true, new[] { -1.5f, 1.5f, 1.5f, 1.5f })]
    [InlineData("every target, backwards and bent", true, new[] { 1.2f, 1.2f, 0f, 1.6f, -1.3f, 1.3f })]
    [InlineData("every target, then into the wall", false, new[] { -1.5f, 1.5f, 1.5f, 1.5f, 1.5f, 2.7f })]
    [InlineData("a tap on one target", false, new[] { 0f, 1.5f })]
    public void AStrokeWinsWhenItTouchedEveryTargetAndNoWall(string stroke, bool wins, float[] points)
    {
        using var run = Start(ThreeTargets);
        var level = Controller(run);
        Assert.Equal(3, level.totalpoint);

        Stroke(run, points);

        // The verdict falls on the release frame, so it is read before any more time passes. The
        // stroke's label is the failure message, to tell the cases apart.
        Assert.True(wins == level.isWin, stroke);
        if (!wins)
        {
            // A failed stroke is forgotten on its release.
            Assert.Equal(0, level.presentcount);
            Assert.False(level.collisionWall);
        }
        // The effects of a win are checked after 0.6 seconds, which leaves room for delayed work.
        // Start saved MaxLevel as 4, so 5 means that the win was recorded and 4 that nothing was.
        run.Seconds(0.6f);
        Assert.Equal(wins ? 5 : 4, run.World.Prefs.GetInt("MaxLevel"));
        Assert.Equal(wins, GameplayManager.Instance.iswin);
        Assert.Equal(wins, level.success!.ActiveSelf);
        Assert.Equal(!wins, level.first!.ActiveSelf);
    }

    /// <summary>
    /// With a total of zero, a stroke that touched nothing already has the full count, so a tap on
    /// empty space is enough to win.
    /// </summary>
    [Fact]
    public void ALevelWithoutHintPositionsIsWonByTheFirstRelease()
    {
        using var run = Start(NoHints);
        var level = Controller(run);
        Assert.Equal(0, level.totalpoint);
        Assert.Empty(level.listHint);

        run.TapWorld(2.5f, -1.5f);

        Assert.True(level.isWin);
        run.Seconds(0.6f);
        Assert.Equal(5, run.World.Prefs.GetInt("MaxLevel"));
    }

    [Fact]
    public void StrokesAreJudgedAloneAndTheSuccessRunsOnce()
    {
        using var run = Start(ThreeTargets);
        var level = Controller(run);

        // Together these two strokes touch all three targets; apart, neither wins.
        Stroke(run, -1.5f, 1.5f, -0.5f, 1.5f);
        // T2 spans x from -0.2 to 0.2. The first stroke stops at -0.5 and touches T1 alone; this
        // one starts at T2's edge and takes T2 and T3. A count carried over between them would
        // reach three and win.
        Stroke(run, -0.2f, 1.5f, 1.5f, 1.5f);
        Assert.False(level.isWin);

        Stroke(run, -1.5f, 1.5f, 1.5f, 1.5f);
        Assert.True(level.isWin);
        run.Seconds(0.6f);
        // The game has ended, so no line is drawn, but the controller still judges releases: they only reset.
        GameManager.Instance.gameState = GameState.PLAYING;
        Stroke(run, -1.5f, 1.5f, 1.5f, 1.5f);
        run.Seconds(0.6f);

        // Single fails on none as well as on two, so these lines prove that the success ran, and
        // that the second full stroke did not run it again.
        Assert.Single(run.Lines("sound"), l => l.Contains("\"index\":1"));
        Assert.Single(run.Lines("event"), l => l.Contains("_finish"));
        Assert.Equal(0, level.presentcount);
    }

    [Fact]
    public void TheStrokeGainsAPointOnlyWhenThePointerMovesMoreThanATenth()
    {
        using var run = Start(ThreeTargets);
        var tool = GameplayManager.Instance.Line!.GetComponent<DrawLine>()!;
        var cam = run.World.MainCamera!;
        var start = cam.WorldToScreen(new Vector3(0, 3.5f, 0));
        // Pixels per world unit, measured by projecting two points one unit apart. It lets the
        // helper below take offsets in world units while adding them in screen space.
        float perUnit = cam.WorldToScreen(new Vector3(1, 3.5f, 0)).X - start.X;

        void At(float dx, bool held = true)
        {
            run.World.Input.ReportPointer(start + new Vector2(dx * perUnit, 0), held);
            run.Step();
        }

        At(0);
        // A press seeds the line with two points at once, and staying put for five more frames
        // adds none.
        Assert.Equal(2, tool.fingerPositions.Count);
        Assert.True(tool.currentLine!.ActiveSelf);
        for (int i = 0; i < 5; i++) At(0);
        Assert.Equal(2, tool.fingerPositions.Count);

        At(0.1f);
        var moved = cam.ScreenToWorld(start + new Vector2(0.1f * perUnit, 0));
        // Guards the next assertion: the move must measure exactly 0.1 after its trip through
        // screen space, otherwise an unchanged count would not show that the threshold itself is
        // excluded.
        Assert.Equal(0.1f, Vector2.Distance(new Vector2(moved.X, moved.Y), tool.fingerPositions[^1]));
        Assert.Equal(2, tool.fingerPositions.Count);

        // A long jump still adds a single point in that frame.
        At(1.5f);
        Assert.Equal(3, tool.fingerPositions.Count);
        Assert.Equal(3, tool.lineRenderer!.PositionCount);
        // The renderer, the collider and the pen must all follow the same point list, or the line
        // seen would differ from the line that touches targets.
        Assert.Equal(tool.fingerPositions, tool.edgeCollider!.Points);
        Assert.Equal(tool.Pen!.Transform.Position.X, tool.fingerPositions[^1].X, 4);

        At(1.5f, held: false);
        Assert.False(tool.currentLine.ActiveSelf);
        Assert.False(tool.Pen.ActiveSelf);
        // Release hides the line and collapses it to two coincident points, so nothing of the old
        // shape remains for the next stroke.
        Assert.Equal(2, tool.lineRenderer.PositionCount);
        Assert.Equal(tool.fingerPositions[0], tool.fingerPositions[1]);
    }

    [Fact]
    public void TheHintShowsTheMarkersAtTheHintPositionsAndTheWallsStandAroundThem()
    {
        using var run = Start(ThreeTargets);
        var level = Controller(run);
        Assert.Equal(3, level.listHint.Count);
        Assert.All(level.listHint, m => Assert.False(m.GetComponent<SpriteRenderer>()!.Enabled));
        Assert.All(level.hint!.Transform.Children, h => Assert.False(h.GameObject.ActiveSelf));
        Assert.Equal(new[] { -1f, 0f, 1f }, level.listHint.Select(m => m.Transform.Position.X));
        // Walls follow the list order left, right, bottom, top. The markers span x from -1 to 1 at
        // y = 1.5 and the distance is 1, giving x = -2 and 2, then y = 0.5 and 2.5. A wall moves
        // along one axis and keeps 0 on the other.
        Assert.Equal(new[] { -2f, 2f, 0f, 0f }, level.listWall.Select(w => w.Transform.Position.X));
        Assert.Equal(new[] { 0f, 0f, 0.5f, 2.5f }, level.listWall.Select(w => w.Transform.Position.Y));

        GameplayManager.Instance.ShowHintSuccess();

        // Both conditions are needed, because an enabled renderer under an inactive parent still
        // shows nothing.
        Assert.All(level.listHint, m => Assert.True(m.GetComponent<SpriteRenderer>()!.Enabled && m.ActiveInHierarchy));
        Assert.True(GameplayManager.Instance.useHint);
    }

    [Fact]
    public void TheFirstHintOnLevelFiveIsFreeAndShowsThePath()
    {
        // No level text is passed, so this test depends on the default level 5 having a
        // LevelManagerDraw on its root and at least one hint position.
        using var run = new GameRun();
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", 5);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        var level = Controller(run);
        Assert.True(gm.tutorial_lv5!.ActiveSelf);
        Assert.NotEmpty(level.listHint);

        run.TapUi(gm.btnHint!);

        Assert.All(level.listHint, m => Assert.True(m.GetComponent<SpriteRenderer>()!.Enabled));
        Assert.Equal(1, run.World.Prefs.GetInt("FirstTutLv5"));
        // A paid hint sets this flag, as the test above shows through ShowHintSuccess. Here it
        // stays false and no rewarded ad is requested, although the markers appear.
        Assert.False(gm.useHint);
        Assert.DoesNotContain(run.Lines("ad"), l => l.Contains("show_rewarded"));
    }

    [Fact]
    public void DrawingAllocatesNothingButTheCollidersPointArrays()
    {
        using var run = Start(ThreeTargets);
        var tool = GameplayManager.Instance.Line!.GetComponent<DrawLine>()!;
        // The frame-rate display writes a new text twice a second; it is not part of drawing.
        run.World.FindObjectOfType<ShowFps>()!.StopAllSequences();
        // A first long stroke grows the lists the strokes reuse.
        Stroke(run, -3f, 0f, 3f, 0f, 3f, 4f, -3f, 4f);

        // One stroke drawn on in a few legs (right, up, left), keeping the leg that allocated least beyond the
        // collider's arrays: an allocation of drawing shows in every leg, while one-off work of the process
        // (other games run in parallel) lands in one leg at most. Holding still is measured the same way.
        var at = new Vector2(-3f, 0.2f);
        Pointer(run, at, true);
        run.Step();
        // The legs cover 5.5, 1.8 and 5.5 units, 12.8 together, which is less than the 16 units of
        // the first stroke, so the reused lists need not grow while measured.
        var legs = new[] { new Vector2(0.05f, 0), new Vector2(0, 0.03f), new Vector2(-0.05f, 0) };
        var extra = new List<long>();
        long expected = 0;
        foreach (var leg in legs)
        {
            long legExpected = 0, before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i <= (leg.Y != 0 ? 60 : 110); i++)
            {
                at += leg;
                Pointer(run, at, true);
                int count = tool.fingerPositions.Count;
                run.Step();
                // The collider receives a fresh array of the whole line whenever a point is added,
                // so the allowance grows with the line: 30 points allow 24 + 240 = 264 bytes.
                if (tool.fingerPositions.Count > count) legExpected += ArrayBytes(tool.fingerPositions.Count);
            }
            extra.Add(GC.GetAllocatedBytesForCurrentThread() - before - legExpected);
            expected += legExpected;
            if (extra.Min() <= 0) break;
        }

        var holding = new List<long>();
        for (int i = 0; i < 3 && (holding.Count == 0 || holding.Min() > 0); i++)
        {
            // No new report is made, so the pointer stays held at its last position for these 100
            // frames. The difference is computed before Add runs, which keeps the list's own
            // growth out of it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Step(100);
            holding.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Without this, a stroke that never gained a point would pass the allocation check while
        // proving nothing.
        Assert.True(expected > 0);
        Assert.True(extra.Min() <= 0, $"bytes allocated while drawing beyond the collider's arrays, each leg: {string.Join(", ", extra)}");
        Assert.True(holding.Min() == 0, $"bytes allocated while holding still, each try: {string.Join(", ", holding)}");
    }

    /// <summary>An array of n two-float points on a 64-bit runtime: header, length, data.</summary>
    private static long ArrayBytes(int n) => 24 + 8L * n;
}
