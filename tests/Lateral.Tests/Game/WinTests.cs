/*
 * Plays small generated levels to check what follows a win: unlocking, events, the rate prompt,
 * the interstitial, the note after the last level and the marks in the level grid. Each generated
 * level holds one dot with a WinOnPress behaviour, so a tap at (0, 1.5) in the world calls
 * GameplayManager.WinLevel. The Run helper stores the preferences and brings the game to the
 * GamePlay screen, after which tests tap, let game time pass and read preferences, objects and
 * trace lines. What happens after a win is spread over seconds of game time, so the waits between
 * asserts are part of what is tested.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>A fixture level's answer: pressing its collider wins the level.</summary>
public sealed class WinOnPress : Behaviour
{
    /// <summary>
    /// Seconds handed to WinLevel. The tests wait 1.05 s for the Next button because of this 1 s
    /// default.
    /// </summary>
    public float delay = 1f;

    public override void OnPointerDown()
    {
        // A win sets the state to END, so a second press on the dot does not win again.
        if (GameManager.Instance.gameState == GameState.PLAYING) GameplayManager.Instance.WinLevel(delay);
    }
}

public sealed class WinTests
{
    /// <summary>
    /// {N} is replaced by the level number. The type name WinOnPress resolves only because the run
    /// registers that behaviour, and the dot's position must agree with the TapWorld calls.
    /// </summary>
    private const string Level = """
        { "name": "Level{N}", "components": [ { "type": "TextLevelManager", "QuestEN": "Press the dot" } ],
          "children": [ { "name": "Dot", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.8 } } ],
            "components": [ { "type": "WinOnPress" } ] } ] }
        """;

    /// <summary>The game's last level (the splash layout's maxLevel); the fixture has a level for each number up to it.</summary>
    private const int LastLevel = 75;

    /// <summary>
    /// Starts a game that has been opened before, with play opening on level maxLevel. The extra
    /// preferences are written last, so they can override the two set here, and all are in place
    /// before ToGamePlay.
    /// </summary>
    private static GameRun Run(int maxLevel, Action<HostOptions>? configure = null, params (string Key, int Value)[] prefs)
    {
        var levels = Enumerable.Range(1, LastLevel).ToDictionary(n => n, n => Level.Replace("{N}", n.ToString()));
        var run = new GameRun(configure, levels, withShippedLevels: false, register: r => r.Register<WinOnPress>());
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", maxLevel);
        foreach (var (k, v) in prefs) run.World.Prefs.SetInt(k, v);
        run.ToGamePlay();
        return run;
    }

    [Fact]
    public void WinningTheNewestLevelUnlocksTheNextAndReportsIt()
    {
        using var run = Run(12);
        var gm = GameplayManager.Instance;
        run.TapWorld(0, 1.5f);
        // Nothing is waited for after the tap: the win, the END state and the unlock from 12 to 13
        // must hold at once.
        Assert.True(gm.iswin);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Equal(13, run.World.Prefs.GetInt("MaxLevel"));
        Assert.True(gm.fxWin!.ActiveSelf && gm.iconTrue!.ActiveSelf);
        Assert.False(gm.btnHint!.ActiveSelf);
        // The reports carry the level just won, 12, while the preference already holds 13.
        Assert.Contains(run.Lines("user_property"), l => l.Contains("\"name\":\"unlock_level\",\"value\":\"12\""));
        Assert.Contains(run.Lines("event"), l => l.Contains("[[\"action_name\",\"_finish\"],[\"use_help\",\"_no\"],[\"level\",\"12\"]]"));
        Assert.True(run.Logged("USER_PROPERTIES_UnlockLevel :12"));
        Assert.Contains(run.Lines("sound"), l => l.Contains("\"index\":0"));

        // Only the Next button waits for the delay; it is hidden right after the win and shown
        // just past 1 second.
        Assert.False(gm.btnNext!.ActiveSelf);
        run.Seconds(1.05f);
        Assert.True(gm.btnNext.ActiveSelf);
    }

    [Fact]
    public void WinningAnEarlierLevelAgainUnlocksNothing()
    {
        using var run = Run(12);
        GameplayManager.Instance.ClickLevel(5);
        run.Step();
        // Counted before the win, because user properties may already have been reported by then.
        // An unchanged count shows that the win added none.
        int before = run.Lines("user_property").Count();
        run.TapWorld(0, 1.5f);
        Assert.Equal(12, run.World.Prefs.GetInt("MaxLevel"));
        Assert.Equal(before, run.Lines("user_property").Count());
    }

    /// <summary>
    /// Level 20 is a milestone and 21 is not. A stored rating of 3 still allows the prompt, and a
    /// rating of 5 ends it.
    /// </summary>
    [Theory]
    [InlineData(20, 0, true)]
    [InlineData(20, 3, true)]
    [InlineData(20, 5, false)]
    [InlineData(21, 0, false)]
    public void TheRatePromptComesAtTheMilestonesUntilFiveStars(int level, int keyStar, bool prompted)
    {
        using var run = Run(level, null, ("KeyStar", keyStar));
        var gm = GameplayManager.Instance;
        run.TapWorld(0, 1.5f);
        run.Seconds(1.4f);
        // The prompt is still hidden 1.4 s after the tap and must be decided by 1.6 s, so it comes
        // after the Next button.
        Assert.False(gm.popupRate!.ActiveSelf);
        run.Seconds(0.2f);
        Assert.Equal(prompted, gm.popupRate.ActiveSelf);
    }

    [Fact]
    public void FiveStarsOpenTheStorePageAndThePopupThanksThenHides()
    {
        using var run = Run(20);
        var gm = GameplayManager.Instance;
        run.TapWorld(0, 1.5f);
        run.Seconds(1.6f);
        Assert.All(gm._Star, s => Assert.Same(gm.starOff, s.Sprite));
        run.TapUi(run.World.Find("Star5")!);
        Assert.Equal(5, run.World.Prefs.GetInt("KeyStar"));
        Assert.All(gm._Star, s => Assert.Same(gm.starOn, s.Sprite));
        Assert.Contains(run.Lines("open_url"), l => l.Contains("https://play.google.com/store/apps/details?id=com.lateral.puzzle"));
        Assert.True(gm.Rate!.ActiveSelf);
        // The closing runs in stages: within 1 s the thanks replace the question, by 1.55 s
        // closeRate is set with the popup still visible, and by 1.85 s the popup is gone.
        run.Seconds(1.0f);
        Assert.True(gm.Rate_success!.ActiveSelf);
        Assert.False(gm.Rate.ActiveSelf);
        run.Seconds(0.55f);
        Assert.True(gm.closeRate);
        Assert.True(gm.popupRate!.ActiveSelf);
        run.Seconds(0.3f);
        Assert.False(gm.popupRate.ActiveSelf);
    }

    [Fact]
    public void ALowStarChoiceOpensNothing()
    {
        using var run = Run(20);
        var gm = GameplayManager.Instance;
        run.TapWorld(0, 1.5f);
        run.Seconds(1.6f);
        run.TapUi(run.World.Find("Star3")!);
        // Stars light up from the first to the chosen one, so choosing the third lights three and
        // leaves two off.
        Assert.Equal(new[] { true, true, true, false, false }, gm._Star.Select(s => s.Sprite == gm.starOn).ToArray());
        Assert.Empty(run.Lines("open_url"));
    }

    /// <summary>
    /// Levels 2 and 3 go straight on; 4 is the lowest level tested that shows an advert.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void TheNextButtonGoesThroughAnInterstitialPastTheAdFreeLevels(int level, bool interstitial)
    {
        using var run = Run(level);
        run.Seconds(1.5f); // the stand-in has loaded its interstitial
        run.TapWorld(0, 1.5f);
        run.Seconds(1.05f);
        var gm = GameplayManager.Instance;
        run.TapUi(gm.btnNext!);
        var shown = run.Lines("ad").Any(l => l.Contains("show_interstitial"));
        Assert.Equal(interstitial, shown);
        if (interstitial)
        {
            // The level must not change while the advert is up; it advances only after Close is
            // tapped.
            Assert.Equal(level, gm.currentLevel);
            run.Seconds(2.1f); // the Close button enables after 2 s
            run.TapUi(run.World.Find("AdClose")!);
        }
        run.Step();
        Assert.Equal(level + 1, gm.currentLevel);
        Assert.Equal(level + 1, run.World.Prefs.GetInt("CurrentLevel"));
        Assert.Equal("LEVEL " + (level + 1), gm.textLevel!.Content);
        Assert.False(gm.btnNext!.ActiveSelf);
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
    }

    /// <summary>
    /// The first value names the object to tap, except "Enter", which stands for the key.
    /// </summary>
    [Theory]
    [InlineData("PlayAgainButton", LastLevel)]
    [InlineData("ComingSoonLevelsButton", LastLevel)]
    [InlineData("CloseComingSoon", LastLevel)]
    [InlineData("Enter", LastLevel)]            // Play again is the note's default button
    [InlineData("PlayAgainButton", 50)]         // a last level that is a milestone
    [InlineData("ComingSoonLevelsButton", 50)]
    public void AfterTheLastLevelTheComingSoonNoteStaysUntilThePlayerTakesAWayOn(string button, int last)
    {
        using var run = Run(last);
        var gm = GameplayManager.Instance;
        // Overrides the game's last level before the win, so 50 can be the last one although the
        // fixture has levels up to 75.
        GameManager.Instance.maxLevel = last;
        run.TapWorld(0, 1.5f);
        run.Seconds(1.05f);
        run.TapUi(gm.btnNext!);
        Assert.True(gm.commingSoon!.ActiveSelf);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Equal(last, gm.currentLevel);
        // A long wait shows that the note does not close by itself.
        run.Seconds(10f);
        Assert.True(gm.commingSoon.ActiveSelf);
        var way = run.World.Find(button == "Enter" ? "PlayAgainButton" : button)!;
        if (last == 50)
        {
            // The 50th level is a milestone: the rate prompt comes over the note, and answering it gives the
            // note back, the level still won.
            Assert.True(gm.popupRate!.ActiveSelf);
            // Finds what a tap at the centre of the note's button would hit, then climbs its
            // parents. Reaching popupRate shows that the prompt covers the button; running out of
            // parents leaves null and fails.
            var over = run.World.Ui.HitTest(UiInput.CenterOf(way)!.Value)?.GameObject.Transform;
            while (over != null && over.GameObject != gm.popupRate) over = over.Parent;
            Assert.NotNull(over);
            // Four stars answer the prompt, and 2 seconds are enough for the thanks to show and
            // the popup to hide.
            run.TapUi(run.World.Find("Popups/PopupRate/Card/RateAsk/Stars/Star4")!);
            run.Seconds(2f);
        }
        Assert.False(gm.popupRate!.ActiveSelf);
        Assert.True(gm.commingSoon.ActiveSelf);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);

        if (button == "Enter")
        {
            run.World.Input.ReportKeyPress(Key.Enter);
            run.Step();
            // From here the key is held to the same results as a tap on Play again.
            button = "PlayAgainButton";
        }
        else run.TapUi(way);
        Assert.False(gm.commingSoon.ActiveSelf);
        // The unlock goes one past the last level, for example to 76 after winning 75, even though
        // there is no such level to play.
        Assert.Equal(last + 1, run.World.Prefs.GetInt("MaxLevel"));
        var grid = run.World.Find("PopupLevels")!;
        switch (button)
        {
            case "PlayAgainButton":
                run.Step();
                Assert.Equal(1, gm.currentLevel);
                Assert.Equal("LEVEL 1", gm.textLevel!.Content);
                Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
                break;
            case "ComingSoonLevelsButton":
                Assert.True(grid.ActiveSelf);
                // The grid opens on the last level's page; the level 30 below it is a page back.
                run.TapUi(run.World.Find("Popups/PopupLevels/Card/PreviousPage")!);
                run.Step();
                // With 75 as the last level this taps Level45, and with 50 it taps Level20.
                run.TapUi(run.World.Find("Popups/PopupLevels/Card/LevelGrid/Level" + (last - 30))!);
                run.Step();
                Assert.Equal(last - 30, gm.currentLevel);
                Assert.False(grid.ActiveSelf);
                break;
            default:
                // Closing the note keeps the player on the level just won, with the Next button
                // there to bring the note back.
                Assert.Equal(last, gm.currentLevel);
                Assert.True(gm.btnNext!.ActiveSelf);
                break;
        }
    }

    [Fact]
    public void TheLevelGridTicksSolvedLevelsAndRingsTheCurrentOne()
    {
        using var run = Run(9);
        var gm = GameplayManager.Instance;
        gm.ClickLevel(4);
        run.Step();
        run.TapUi(run.World.Find("MenuButton")!);
        run.TapUi(run.World.Find("LevelsButton")!);
        for (int level = 1; level <= 30; level++)
        {
            var cell = run.World.Find("Popups/PopupLevels/Card/LevelGrid/Level" + level)!.Transform;
            // With MaxLevel 9, levels 1 to 8 are ticked, 9 is open but neither ticked nor locked,
            // and 10 onwards are locked. Level 4 is both ticked and ringed, so the marks do not
            // exclude each other.
            Assert.Equal(level < 9, cell.Find("Solved")!.GameObject.ActiveSelf);
            Assert.Equal(level == 4, cell.Find("Current")!.GameObject.ActiveSelf);
            Assert.Equal(level > 9, cell.Find("Lock")!.GameObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheFirstDayWinEventGoesOutOnTheFirstDayOnly(int day, bool sent)
    {
        using var run = Run(7, null, ("count_login", day), ("login_7_claimed", 1));
        // Dates the last play to today, in the current culture's format, and then calls
        // SetCountLogin by hand, because the game is already up when the preference changes.
        run.World.Prefs.SetString("last_day_play", DateTime.Now.ToString("G", System.Globalization.CultureInfo.CurrentCulture));
        UILogin7Day.instance!.SetCountLogin();
        run.TapWorld(0, 1.5f);
        // The event name contains the day, so the second row checks that no event for day 2 goes
        // out.
        Assert.Equal(sent, run.Lines("event").Any(l => l.Contains($"\"name\":\"WinLevel_7_Day{day}\"")));
    }

    [Fact]
    public void WithoutTheStartUpManagersTheNextButtonSimplyAdvances()
    {
        // The Run helper is not used because it passes through ToGamePlay; starting directly on
        // GamePlay leaves out the splash screen and the managers it brings.
        var levels = Enumerable.Range(1, 30).ToDictionary(n => n, n => Level.Replace("{N}", n.ToString()));
        using var run = new GameRun(o => o.FirstScreen = "GamePlay", levels, withShippedLevels: false, register: r => r.Register<WinOnPress>());
        run.World.Prefs.SetInt("MaxLevel", 9);
        run.Step();
        // The static instance may still belong to another test's world, so only one from this
        // run's world counts as present.
        Assert.Null(AdsManager.instance is { } a && a.World == run.World ? a : null);
        // The splash layout, which carries maxLevel, is not loaded here, so the test sets the
        // limit to the 30 levels it made.
        GameManager.Instance.maxLevel = 30;
        var gm = GameplayManager.Instance;
        gm.ClickLevel(9);
        run.Step();
        run.TapWorld(0, 1.5f);
        run.Seconds(1.05f);
        // Level 9 is past the ad-free levels, yet without an ads manager one step after the tap is
        // enough to reach level 10.
        run.TapUi(gm.btnNext!);
        run.Step();
        Assert.Equal(10, gm.currentLevel);
    }
}
