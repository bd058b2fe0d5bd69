/*
 * Plays generated, shipped and erase levels through real taps and popup calls, then counts finish
 * events in the trace and reads the stored MaxLevel. Run builds a game of 30 identical one-dot
 * levels and opens the one given by MaxLevel; OpenAndClose and Stroke supply the popup and drag
 * input. The manager singletons are read after a run has reached the gameplay screen. Delayed win
 * calls matter throughout, so tests let seconds pass before asserting that something did not
 * happen.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>
/// The game's rules for level input and a level's lifetime: a level is won once, popups and the menu
/// give back the state they found, level input acts only while playing, and a level's pending win
/// calls never reach the next level.
/// </summary>
public sealed class GameRuleTests
{
    /// <summary>
    /// A plain raw string, so the JSON braces stay literal and {N} is filled in by Replace. The
    /// dot's circle is centred on (0, 1.5), the point the tests tap to win.
    /// </summary>
    private const string Level = """
        { "name": "Level{N}", "components": [ { "type": "TextLevelManager", "QuestEN": "Press the dot" } ],
          "children": [ { "name": "Dot", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.8 } } ],
            "components": [ { "type": "WinOnPress" } ] } ] }
        """;

    /// <summary>
    /// Preferences are written before ToGamePlay because the game chooses its opening level from
    /// them: a MaxLevel of 12 opens level 12. FirstOpen marks the run as not being a first visit.
    /// </summary>
    private static GameRun Run(int maxLevel)
    {
        var levels = Enumerable.Range(1, 30).ToDictionary(n => n, n => Level.Replace("{N}", n.ToString()));
        var run = new GameRun(levels: levels, withShippedLevels: false, register: r => r.Register<WinOnPress>());
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", maxLevel);
        run.ToGamePlay();
        return run;
    }

    /// <summary>
    /// The closing quote and bracket are part of the match, so counting level 1 does not also count
    /// level 12.
    /// </summary>
    private static int Finishes(GameRun run, int level) =>
        run.Lines("event").Count(l => l.Contains("\"_finish\"") && l.Contains($"[\"level\",\"{level}\"]"));

    /// <summary>Opens and closes a popup the way a player would.</summary>
    private static void OpenAndClose(GameRun run, string popup)
    {
        var gp = GameplayManager.Instance;
        var menu = run.World.FindObjectOfType<GameMenu>()!;
        // The name must equal one of these labels exactly; any other opens nothing and just steps
        // a frame.
        switch (popup)
        {
            case "settings":
                gp.ClickButtonSetting();
                run.Step();
                gp.ClickButtonCloseSetting();
                break;
            case "menu":
                menu.OpenMenu();
                run.Step();
                menu.CloseMenu();
                break;
            case "menu, levels and Esc":
                run.World.Input.ReportKeyPress(Key.Escape);
                run.Step();
                menu.OpenLevels();
                run.Step();
                run.World.Input.ReportKeyPress(Key.Escape); // back to the menu
                run.Step();
                run.World.Input.ReportKeyPress(Key.Escape); // closes it
                break;
        }
        // Handles the last key press or close call, so the caller sees the state after the popup
        // has gone.
        run.Step();
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("menu")]
    [InlineData("menu, levels and Esc")]
    public void AWonLevelStaysWonAfterAPopupClosesAndAnUnwonOneStaysPlayable(string popup)
    {
        using var run = Run(12);
        OpenAndClose(run, popup);
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);

        // This tap wins the level. The popup round before it had to restore PLAYING; the one after
        // it must restore END, or the second tap would win again.
        run.TapWorld(0, 1.5f);
        Assert.Equal(1, Finishes(run, 12));
        OpenAndClose(run, popup);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        run.TapWorld(0, 1.5f);
        // Gives the delayed calls of a win time to run, so a second win would show in the counts
        // below.
        run.Seconds(2f);

        Assert.Equal(1, Finishes(run, 12));
        Assert.Single(run.Lines("event"), l => l.Contains("WinLevel_12_"));
        Assert.Equal(13, run.World.Prefs.GetInt("MaxLevel"));
    }

    [Fact]
    public void TheShippedTapLevelIsWonOnceWhenItsAnswerIsTappedAgainAfterThePopup()
    {
        var file = Path.Combine(TestPaths.Content, "Levels", "Level3.solution");
        var text = File.ReadAllText(file);
        // The answer alone, without the preferences that set the level up.
        var again = string.Join('\n', text.Split('\n').Where(l => !l.TrimStart().StartsWith("pref", StringComparison.Ordinal)));
        using var run = new GameRun();
        var runner = new ScriptRunner(run.Host);
        runner.Run(Script.Parse(file, text, run.Host.Game.ScriptCommands));
        Assert.Equal(1, Finishes(run, 3));

        // Replaying the answer after each popup checks that neither the settings nor the menu
        // makes a won level playable again.
        OpenAndClose(run, "settings");
        runner.Run(Script.Parse(file, again, run.Host.Game.ScriptCommands));
        OpenAndClose(run, "menu");
        runner.Run(Script.Parse(file, again, run.Host.Game.ScriptCommands));

        Assert.Equal(1, Finishes(run, 3));
    }

    /// <summary>
    /// Level 14 is an ordinary win that leads to the next button, while 20 is a milestone where the
    /// rate prompt comes up.
    /// </summary>
    [Theory]
    [InlineData(14, "next button")]
    [InlineData(20, "rate prompt")]
    public void ALevelOpenedFromTheGridBeforeTheWinsDelayedCallsRanGetsNoneOfThem(int won, string call)
    {
        using var run = Run(won);
        var gp = GameplayManager.Instance;
        // A tap takes two frames, so the win is recorded here while its delayed calls are still
        // pending. The next level must be chosen without letting time pass.
        run.TapWorld(0, 1.5f);
        Assert.True(gp.iswin);

        var menu = run.World.FindObjectOfType<GameMenu>()!;
        menu.OpenMenu();
        menu.OpenLevels();
        run.Step();
        menu.ChooseLevel(4);
        // Well past the delay of those calls: the level's own win below shows its next button
        // within 1.1 seconds.
        run.Seconds(3f);

        Assert.Equal(4, gp.currentLevel);
        if (call == "next button") Assert.False(gp.btnNext!.ActiveSelf);
        else Assert.False(gp.popupRate!.ActiveSelf);
        // The level is still there to be played, and its own win shows its own next button.
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
        run.TapWorld(0, 1.5f);
        run.Seconds(1.1f);
        Assert.True(gp.btnNext!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void AnUnlockedLevelBelowOneReadsAsLevelOne(int stored)
    {
        using var run = Run(stored);
        var gp = GameplayManager.Instance;
        Assert.Equal(1, gp.currentLevel);
        Assert.Equal("LEVEL 1", gp.textLevel!.Content);
        // Destroyed children are skipped because a replaced level can still be listed, and the
        // name may carry the clone suffix.
        Assert.Contains(gp.parentLevel!.Transform.Children, c => !c.GameObject.IsDestroyed && c.GameObject.Name is "Level1" or "Level1(Clone)");

        var menu = run.World.FindObjectOfType<GameMenu>()!;
        menu.OpenMenu();
        menu.OpenLevels();
        run.Step();
        menu.ChooseLevel(1);
        Assert.False(menu.IsOpen);
        // A level whose template is no longer in memory is placed a frame later, after its loading state.
        run.Step(2);
        run.TapWorld(0, 1.5f);
        // Winning level 1 stores 2, whether 0 or -7 was stored before.
        Assert.Equal(2, run.World.Prefs.GetInt("MaxLevel"));
    }

    /// <summary>Presses at the first point and moves through the others 0.1 units a frame; releases at the last when told.</summary>
    private static void Stroke(GameRun run, float[] xy, bool release)
    {
        // The input takes window coordinates, so the world point goes through the camera. One step
        // per sample lets the game see the points one by one.
        void Pointer(System.Numerics.Vector2 at, bool held)
        {
            run.World.Input.ReportPointer(run.World.MainCamera!.WorldToScreen(new System.Numerics.Vector3(at, 0)), held);
            run.Step();
        }
        // The array holds x, y pairs and needs at least one. A single pair presses at that point
        // without moving.
        var at = new System.Numerics.Vector2(xy[0], xy[1]);
        Pointer(at, true);
        for (int i = 2; i < xy.Length; i += 2)
        {
            var to = new System.Numerics.Vector2(xy[i], xy[i + 1]);
            // A side of 2.4 units gives about 24 samples. The minimum of one keeps a repeated
            // point, at distance 0, from being skipped, and the last sample lands on the target
            // itself because s equals steps.
            int steps = Math.Max(1, (int)MathF.Ceiling(System.Numerics.Vector2.Distance(at, to) / 0.1f));
            for (int s = 1; s <= steps; s++) Pointer(System.Numerics.Vector2.Lerp(at, to, s / (float)steps), true);
            at = to;
        }
        if (release) Pointer(at, false);
    }

    [Theory]
    [InlineData("settings popup open")]
    [InlineData("menu open")]
    [InlineData("popup opened mid-stroke")]
    public void AnEraseStrokeActsOnlyWhileTheGameIsPlaying(string when)
    {
        using var run = EraseTests.Start();
        var a = EraseTests.Picture("A");
        var gp = GameplayManager.Instance;
        var menu = run.World.FindObjectOfType<GameMenu>()!;
        // Three sides of a rectangle: right along y 2.1, down at x -0.4 and back along y 0.9. The
        // same path is used while blocked and while playing, so the game state is what makes the
        // difference.
        float[] winning = [-2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f];

        if (when == "popup opened mid-stroke")
        {
            // A winning stroke, still held when the popup opens, released under it.
            Stroke(run, winning, release: false);
            gp.ClickButtonSetting();
            run.Step();
            // Starts where the held stroke ended, so the pointer stays down without a jump and is
            // then released with the popup open.
            Stroke(run, [-2.8f, 0.9f], release: true);
        }
        else
        {
            if (when == "settings popup open") gp.ClickButtonSetting();
            else menu.OpenMenu();
            run.Step();
            Stroke(run, winning, release: true);
        }
        run.Seconds(1f);
        // The picture must match its source byte for byte, so even what was rubbed out before the
        // popup opened has to be put back.
        Assert.Equal(a.m_Source!.Rgba8.ToArray(), a.m_Texture!.Rgba8.ToArray());
        Assert.Equal(0, Finishes(run, 9));
        Assert.Equal(9, run.World.Prefs.GetInt("MaxLevel"));

        if (when == "menu open") menu.CloseMenu();
        else gp.ClickButtonCloseSetting();
        run.Step();
        // The same stroke now wins, which shows that the path itself was good enough all along.
        Stroke(run, winning, release: true);
        run.Seconds(1f);
        Assert.Equal(1, Finishes(run, 9));
    }
}
