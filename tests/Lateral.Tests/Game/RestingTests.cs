using System.Numerics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>The window at rest: a still screen is not redrawn, input draws the same frame, a pause stops game time.</summary>
public sealed class RestingTests
{
    private const string Level = """
        { "name": "Level{N}", "components": [ { "type": "TextLevelManager", "QuestEN": "Press the dot" } ],
          "children": [ { "name": "Dot", "position": [0, 1.5], "sprite": "Art/common/pinch.svg", "colliders": [ { "circle": { "radius": 0.8 } } ],
            "components": [ { "type": "WinOnPress" } ] } ] }
        """;

    private static GameRun Resting()
    {
        var levels = Enumerable.Range(1, 3).ToDictionary(n => n, n => Level.Replace("{N}", n.ToString()));
        var run = new GameRun(null, levels, withShippedLevels: false, register: r => r.Register<WinOnPress>());
        run.World.Prefs.SetInt("FirstOpen", 1);
        // Level 1's first-visit tutorial animates its hand for as long as it shows.
        run.World.Prefs.SetInt(Constant.FIRSTTUT_LV1, 1);
        run.ToGamePlay();
        run.World.Draw = _ => { };
        run.World.RestWhenStill = true;
        return run;
    }

    /// <summary>Steps frames one by one until one goes undrawn; fails if the screen never settles.</summary>
    private static void Settle(GameRun run)
    {
        for (int i = 0; i < 500; i++)
        {
            run.Step();
            if (!run.World.LastFrameDrawn) return;
        }
        Assert.Fail("the screen never became still");
    }

    private static int DrawsOver(GameRun run, int frames)
    {
        int before = run.World.DrawCount;
        run.Step(frames);
        return run.World.DrawCount - before;
    }

    [Fact]
    public void AStillScreenIsNotRedrawnAndInputDrawsTheSameFrame()
    {
        using var run = Resting();
        Settle(run);
        // 40 frames are 0.8 s, inside the one-second refresh of a still screen.
        Assert.Equal(0, DrawsOver(run, 40));

        // The pointer moving over the window is input: that very frame is drawn.
        var camera = run.World.MainCamera!;
        run.World.Input.ReportPointer(camera.WorldToScreen(new Vector3(2, 0, 0)), false);
        run.Step();
        Assert.True(run.World.LastFrameDrawn);
        Settle(run);

        // A tap wins the level: the press frame is drawn, then the win effects keep frames coming.
        int before = run.World.DrawCount;
        run.World.Input.ReportPointer(camera.WorldToScreen(new Vector3(0, 1.5f, 0)), true);
        run.Step();
        Assert.True(run.World.LastFrameDrawn);
        Assert.True(GameplayManager.Instance.iswin);
        run.World.Input.ReportPointer(camera.WorldToScreen(new Vector3(0, 1.5f, 0)), false);
        Assert.True(DrawsOver(run, 25) >= 20, "the win effects animate, so their frames are drawn");
        Assert.True(run.World.DrawCount > before);
    }

    [Fact]
    public void AStillScreenIsStillRefreshedOnceASecondAndAChangeOnScreenIsDrawn()
    {
        using var run = Resting();
        Settle(run);
        int draws = DrawsOver(run, 150);
        Assert.InRange(draws, 2, 4);

        // Nothing but the game itself changes the quest text: that frame is drawn.
        Settle(run);
        GameplayManager.Instance.textQuest!.Content = "Something else";
        run.Step();
        Assert.True(run.World.LastFrameDrawn);
    }

    [Fact]
    public void APausedGameDrawsNothingAndItsGameTimeStandsStill()
    {
        using var run = Resting();
        var clock = run.World.Clock;
        // A tween runs on game time: it stands still with the game.
        var dot = run.World.Find("Dot")!.Transform;
        var start = dot.Position;
        Tween.Move(dot, start + new Vector3(1, 0, 0), 1f, Ease.Linear);
        double gameTime = clock.time, realTime = clock.unscaledTime;

        run.World.SetPaused(true);
        Assert.Equal(0, DrawsOver(run, 100));
        Assert.Equal(gameTime, clock.time);
        Assert.Equal(realTime + 2.0, clock.unscaledTime, 3);
        Assert.Equal(start, dot.Position);

        run.World.SetPaused(false);
        run.Step();
        Assert.True(run.World.LastFrameDrawn, "the first frame back is drawn");
        run.Seconds(1.1f);
        Assert.Equal(start.X + 1, dot.Position.X, 3);
    }

    [Fact]
    public void TimeAwayDoesNotCountAsPlayTime()
    {
        using var run = Resting();
        run.Seconds(3);
        run.World.SetPaused(true);
        int before = run.World.Prefs.GetInt("time_play");
        run.Seconds(60);
        run.World.SetPaused(false);
        run.Seconds(2);
        run.World.SetPaused(true);
        int after = run.World.Prefs.GetInt("time_play");
        Assert.InRange(after - before, 1, 3);
    }
}
