/*
 * Drives the game with simulated keys, typed text and pointer taps, then compares the keyboard's
 * targets, focused object and default button by name. StartOnLevel opens a run on a chosen level,
 * Press sends a key and steps one frame, and Names, Focused and Default read the outcome. Reported
 * input takes effect on the next step, so a step comes before the assertions that depend on it.
 * The expected names and their order come from the screen's layout, so changes there show up here.
 * The advert test works on a ServiceWorld with a fake device instead of a full GameRun.
 */
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

/// <summary>The game from the keyboard alone: the focus order of every popup, the default buttons, Quit and the number level.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// Unlocks levels up to the given one and opens it. Adverts are set not to fill, so none covers
    /// the screen or takes the focus. The caller's options are applied after that setting, and the
    /// closing wait lets the level settle before keys are sent.
    /// </summary>
    private static GameRun StartOnLevel(int level, Action<HostOptions>? configure = null)
    {
        var run = new GameRun(o =>
        {
            o.SettingOverrides.Add("Ads:Fill=false");
            configure?.Invoke(o);
        });
        run.World.Prefs.SetInt(Constant.FIRSTOPEN, 1);
        run.World.Prefs.SetInt(Constant.MAXLEVEL, level);
        run.World.Prefs.SetInt(Constant.CURRENTLEVEL, level);
        run.ToGamePlay();
        run.Seconds(2.5f);
        return run;
    }

    /// <summary>
    /// Shift goes down before the key and is released after the step, because the key is handled
    /// during the step and must find Shift still held.
    /// </summary>
    private static void Press(GameRun run, Key key, bool shift = false)
    {
        if (shift) run.World.Input.ReportKey(Key.Shift, true);
        run.World.Input.ReportKeyPress(key);
        run.Step();
        if (shift) run.World.Input.ReportKey(Key.Shift, false);
    }

    /// <summary>
    /// Lists the targets in focus order, so the expected strings check the order as well as the
    /// members.
    /// </summary>
    private static string Names(GameRun run) => string.Join(" ", run.World.Ui.Keyboard.Targets().Select(t => t.GameObject.Name));
    private static string? Focused(GameRun run) => run.World.Ui.Keyboard.Focused?.GameObject.Name;
    private static string? Default(GameRun run) => run.World.Ui.Keyboard.DefaultButton()?.GameObject.Name;
    /// <summary>
    /// Throws with the path as its message, so a renamed object is reported by name and not as a
    /// null reference later.
    /// </summary>
    private static GameObject Ui(GameRun run, string path) => run.World.Find(path) ?? throw new InvalidOperationException(path);

    /// <summary>The level grid, opened the way a player does: the menu, then its Levels button.</summary>
    private static void OpenLevelGrid(GameRun run)
    {
        // Escape opens the menu from the HUD. Leaving the grid takes two presses, one back to the
        // menu and one to close it, which is why tests send Escape twice.
        Press(run, Key.Escape);
        run.TapUi(Ui(run, "Popups/PopupMenu/Card/LevelsButton"));
    }

    [Fact]
    public void EachPopupHasItsFocusOrderAndDefaultButton()
    {
        using var run = StartOnLevel(3);
        var seen = new List<string> { "hud: " + Names(run) + " | " + Default(run) };
        Press(run, Key.Escape);
        seen.Add("menu: " + Names(run) + " | " + Default(run));
        // The first arrow lands on the default button, ContinueButton, and the second moves on
        // from there.
        Press(run, Key.Down);
        Press(run, Key.Down);
        Assert.Equal("MenuSettingsButton", Focused(run));
        Press(run, Key.Space);
        seen.Add("menu settings: " + Names(run) + " | " + Default(run));
        // Nothing has moved the focus here, so Enter presses the default MenuCloseSetting, which
        // leads back to the menu and not to the game.
        Press(run, Key.Enter);
        Assert.True(Ui(run, "Popups/PopupMenu").ActiveSelf);
        // Going backwards on a freshly shown menu reaches its last button.
        Press(run, Key.Tab, shift: true);
        Assert.Equal("QuitButton", Focused(run));
        Press(run, Key.Up);
        Assert.Equal("LevelsButton", Focused(run));
        Press(run, Key.Enter);
        seen.Add("levels: " + Names(run) + " | " + Default(run));
        Press(run, Key.Escape);
        Press(run, Key.Escape);
        run.TapUi(Ui(run, "HUD/SettingsButton"));
        seen.Add("settings: " + Names(run) + " | " + Default(run));
        Assert.Equal(new[]
        {
            "hud: MenuButton LevelLabel SettingsButton HintButton | ",
            "menu: ContinueButton MenuSettingsButton LevelsButton QuitButton | ContinueButton",
            "menu settings: MenuCloseSetting MenuMusicRow MenuMusicVolume MenuSoundRow MenuSoundVolume MenuVibrateRow | MenuCloseSetting",
            "levels: CloseLevels Level1 Level2 Level3 PreviousPage NextPage | Level3",
            "settings: CloseSetting MusicRow MusicVolume SoundRow SoundVolume VibrateRow | CloseSetting",
        }, seen);

        // Tab runs round the open popup and no further; a tap hands control back to the pointer.
        for (int i = 0; i < 7; i++) Press(run, Key.Tab);
        // The popup has six targets: the first Tab takes CloseSetting, and six more go round to it
        // again.
        Assert.Equal("CloseSetting", Focused(run));
        run.TapUi(Ui(run, "Popups/PopupSetting/Card/VibrateRow"));
        Assert.Null(Focused(run));
        // With no focus, Enter falls to the default button, so CloseSetting closes the popup and
        // play resumes.
        Press(run, Key.Enter);
        Assert.False(Ui(run, "Popups/PopupSetting").ActiveSelf);
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
    }

    [Fact]
    public void TheGridPagesSeventyFiveLevelsAndTheKeyboardTurnsThePages()
    {
        // Seventy-five levels, the player on 34 of them: the grid opens on the page of level 34.
        using var run = StartOnLevel(34);
        OpenLevelGrid(run);
        var grid = run.World.FindObjectOfType<LevelSelect>()!;
        // Counts visible cells, locked ones included. Names lists what the keyboard can reach, so
        // page two shows 30 cells but offers just levels 31 to 34.
        string Shown() => string.Join(" ", grid.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
        string Levels(int from, int count) => string.Join(" ", Enumerable.Range(from, count).Select(n => "Level" + n));
        // Page is zero-based. At 30 cells a page, 75 levels need three pages, and level 34 lies on
        // the second, index 1.
        Assert.Equal((2, 3), (grid.Page + 1, grid.PageCount));
        Assert.Equal(Levels(31, 30), Shown());
        Assert.Equal("2 / 3", Ui(run, "Popups/PopupLevels/Card/PageLabel").GetComponent<Text>()!.Content);
        Assert.Equal("CloseLevels Level31 Level32 Level33 Level34 PreviousPage NextPage | Level34", Names(run) + " | " + Default(run));

        Press(run, Key.Down);
        Assert.Equal("Level34", Focused(run));
        Press(run, Key.Down);
        Assert.Equal("NextPage", Focused(run));
        // The last page is short and all locked; past it the pages wrap round, so the focused button keeps turning them.
        Press(run, Key.Enter);
        Assert.Equal(2, grid.Page);
        Assert.Equal(Levels(61, 15), Shown());
        Assert.Equal("3 / 3", Ui(run, "Popups/PopupLevels/Card/PageLabel").GetComponent<Text>()!.Content);
        Assert.Equal("CloseLevels PreviousPage NextPage", Names(run));
        Press(run, Key.Enter);
        Assert.Equal(0, grid.Page);
        Assert.Equal(Levels(1, 30), Shown());
        Assert.EndsWith("Level30 PreviousPage NextPage", Names(run));
        Press(run, Key.Tab, shift: true);
        Assert.Equal("PreviousPage", Focused(run));
        // Back from the first page wraps to the last, index 2.
        Press(run, Key.Space);
        Assert.Equal(2, grid.Page);
        Press(run, Key.Escape);
        Press(run, Key.Escape);
        // Leaves the closed grid on another page, so that index 1 after reopening proves the page
        // was chosen anew.
        grid.ShowPage(0);

        // Closed and opened again, the grid is back on the page of the level being played; a cell opens its level.
        OpenLevelGrid(run);
        Assert.Equal(1, grid.Page);
        run.TapUi(Ui(run, "Popups/PopupLevels/Card/LevelGrid/Level32"));
        Assert.False(Ui(run, "Popups/PopupLevels").ActiveSelf);
        Assert.Equal(32, GameplayManager.Instance.currentLevel);
    }

    [Fact]
    public void LeftAndRightRunOnAcrossTheGridsRows()
    {
        using var run = StartOnLevel(7);
        OpenLevelGrid(run);
        var walked = new List<string?>();
        // Rows hold five cells. Down first lands on the current level 7, Left passes from 6 to 5
        // across the row end, and Up goes from 7 to 2.
        foreach (var key in new[] { Key.Down, Key.Left, Key.Left, Key.Right, Key.Right, Key.Up, Key.Right, Key.Left, Key.Left })
        {
            Press(run, key);
            walked.Add(Focused(run));
        }
        // Level 6 starts the second row: left from it is the end of the first; right from the last open
        // level goes on in reading order to the page buttons below.
        Assert.Equal(new[] { "Level7", "Level6", "Level5", "Level6", "Level7", "Level2", "Level3", "Level2", "Level1" }, walked);
        walked.Clear();
        // Continues from Level1: Down adds a row and gives Level6, and the next Down finds no open
        // level below and drops to the page buttons.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Right, Key.Right, Key.Left, Key.Left, Key.Right })
        {
            Press(run, key);
            walked.Add(Focused(run));
        }
        // Below the grid the page buttons: right stops at the last, left from the first goes back to the
        // last open level, and right from there comes down to them again.
        Assert.Equal(new[] { "Level6", "PreviousPage", "NextPage", "NextPage", "PreviousPage", "Level7", "PreviousPage" }, walked);
    }

    [Fact]
    public void WithOnePageTheGridHasNoPageButtons()
    {
        using var run = StartOnLevel(3);
        // Changed before the grid opens, since opening it works out the page count: 30 levels at
        // 30 a page make one page.
        GameManager.Instance.maxLevel = 30;
        OpenLevelGrid(run);
        var grid = run.World.FindObjectOfType<LevelSelect>()!;
        Assert.Equal(1, grid.PageCount);
        // Called directly because the button is hidden; with a single page, turning it stays on
        // index 0.
        grid.NextPage();
        Assert.Equal(0, grid.Page);
        Assert.False(Ui(run, "Popups/PopupLevels/Card/NextPage").ActiveSelf);
        Assert.False(Ui(run, "Popups/PopupLevels/Card/PreviousPage").ActiveSelf);
        Assert.False(Ui(run, "Popups/PopupLevels/Card/PageLabel").ActiveSelf);
    }

    [Fact]
    public void TheGridOpensTheCurrentLevelAndArrowsWalkIt()
    {
        using var run = StartOnLevel(3);
        OpenLevelGrid(run);
        Press(run, Key.Down);
        Assert.Equal("Level3", Focused(run));
        Press(run, Key.Left);
        Press(run, Key.Left);
        Assert.Equal("Level1", Focused(run));
        Press(run, Key.Up);
        Assert.Equal("CloseLevels", Focused(run));
        // From CloseLevels the two Tabs reach Level1 and Level2. Enter must then open the focused
        // level 2, not the default level 3.
        Press(run, Key.Tab);
        Press(run, Key.Tab);
        Press(run, Key.Enter);
        Assert.False(Ui(run, "Popups/PopupLevels").ActiveSelf);
        Assert.Equal(2, GameplayManager.Instance.currentLevel);
    }

    [Fact]
    public void TheHoveredButtonIsTheUsableOneUnderThePointer()
    {
        using var run = StartOnLevel(3);
        Press(run, Key.Escape);
        var cont = Ui(run, "Popups/PopupMenu/Card/ContinueButton");
        // Reported as not held, so the pointer hovers without pressing.
        run.World.Input.ReportPointer(UiInput.CenterOf(cont)!.Value, false);
        run.Step();
        Assert.Equal(cont, run.World.Ui.Hovered?.GameObject);
        // The menu button under the backdrop is not hovered, nor is a locked level.
        run.World.Input.ReportPointer(UiInput.CenterOf(Ui(run, "HUD/MenuButton"))!.Value, false);
        run.Step();
        Assert.Null(run.World.Ui.Hovered);
        run.TapUi(Ui(run, "Popups/PopupMenu/Card/LevelsButton"));
        run.World.Input.ReportPointer(UiInput.CenterOf(run.World.Find("Popups/PopupLevels/Card/LevelGrid/Level3")!)!.Value, false);
        run.Step();
        Assert.Equal("Level3", run.World.Ui.Hovered?.GameObject.Name);
        // Level 3 is the highest unlocked here, so the cell of level 4 is locked.
        run.World.Input.ReportPointer(UiInput.CenterOf(run.World.Find("Popups/PopupLevels/Card/LevelGrid/Level4")!)!.Value, false);
        run.Step();
        Assert.Null(run.World.Ui.Hovered);
    }

    [Fact]
    public void QuitInTheMenuEndsTheRunAndSavesLikeAClosedWindow()
    {
        using var run = StartOnLevel(3);
        run.Seconds(3);
        Press(run, Key.Escape);
        // Four presses walk Continue, Settings, Levels and Quit, the first of them landing on the
        // default button.
        for (int i = 0; i < 4; i++) Press(run, Key.Down);
        Assert.Equal("QuitButton", Focused(run));
        Assert.False(run.World.QuitRequested);
        Press(run, Key.Enter);
        Assert.True(run.World.QuitRequested);

        // A script run stops there, telling the game it quits, as the quit command does.
        var runner = new ScriptRunner(run.Host);
        runner.Run(Script.Parse("t", "frames 1\nframes 1\n", run.Host.Game.ScriptCommands));
        Assert.True(runner.QuitRequested);
        // At least the 2.5 seconds of StartOnLevel and the 3 above, stored when the runner told
        // the game it was quitting.
        Assert.True(run.World.Prefs.GetInt(Constant.ANALYTICS_USER_TIME_PLAY) >= 5);
    }

    [Fact]
    public void TheNumberLevelTakesDigitsArrowsAndEnter()
    {
        using var run = StartOnLevel(2);
        var number = run.World.FindObjectOfType<LevelManagerNumber>()!;
        Assert.Equal("OK", Default(run));
        // Two up and one down from an empty 0 leave 1, the digit that the typing below starts
        // from.
        Press(run, Key.Up);
        Press(run, Key.Up);
        Press(run, Key.Down);
        Assert.Equal(1, number.NumberAmount);
        // A digit is appended while the result is allowed, otherwise it starts a new number: 1
        // then 4 gives 14, but 149 is too large and leaves 9, and 93 leaves 3. A letter changes
        // nothing.
        foreach (var (typed, shown) in new[] { ("4", 14), ("9", 9), ("3", 3), ("0", 30), ("7", 7), ("x", 7) })
        {
            run.World.Input.ReportText(typed);
            run.Step();
            Assert.Equal(shown, number.NumberAmount);
        }
        // The 7 is wrong, so this is judged as one miss and the level goes on.
        Press(run, Key.Enter);
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
        Assert.Single(run.Lines("miss"));
        // A digit and Enter in one frame: the digit counts before OK judges, so the right number is no miss.
        run.World.Input.ReportText("6");
        Press(run, Key.Enter);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Single(run.Lines("miss"));
        // The next button comes up some time after the win, so the loop polls for it. The limit of
        // 250 frames makes a missing button fail the assertion and not hang the test.
        for (int i = 0; i < 250 && Default(run) == null; i++) run.Step();
        Assert.Equal("NextButton", Default(run));
        Press(run, Key.Space);
        run.Seconds(1);
        Assert.Equal(3, GameplayManager.Instance.currentLevel);
    }

    [Fact]
    public void VolumeSlidersStepWithTheArrowsAndAreStoredBesideTheToggles()
    {
        using var run = StartOnLevel(3);
        run.TapUi(Ui(run, "HUD/SettingsButton"));
        // Three Tabs pass CloseSetting and MusicRow to reach the slider.
        Press(run, Key.Tab);
        Press(run, Key.Tab);
        Press(run, Key.Tab);
        Assert.Equal("MusicVolume", Focused(run));
        Press(run, Key.Left);
        Press(run, Key.Left);
        // The preference holds a percentage and the audio source a fraction, so 80 is heard as
        // 0.8.
        Assert.Equal(80, run.World.Prefs.GetInt(Constant.MusicVolume));
        Assert.Equal(0.8f, GameManager.Instance.audioBG!.Volume, 3);
        // Arrows move by position: Down goes to the slider beneath, although SoundRow comes
        // between the two in Tab order.
        Press(run, Key.Down);
        Assert.Equal("SoundVolume", Focused(run));

        // Dragging sets the value on release; the mute toggle still mutes whatever the volume.
        var slider = Ui(run, "Popups/PopupSetting/Card/SoundRow/SoundVolume");
        var rect = slider.GetComponent<RectTransform>()!.GetRect();
        var canvas = Ui(run, "Popups").GetComponent<Canvas>()!;
        // A quarter of the way along the slider stands for 25. The rectangle is in the canvas's
        // frame coordinates, while the pointer needs window ones.
        var left = canvas.FrameToWindow(new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));
        run.World.Input.ReportPointer(canvas.FrameToWindow(rect.Center), true);
        run.Step();
        run.World.Input.ReportPointer(left, true);
        run.Step();
        // Still held, so nothing may be stored yet.
        Assert.False(run.World.Prefs.HasKey(Constant.SoundVolume));
        run.World.Input.ReportPointer(left, false);
        run.Step();
        Assert.Equal(25, run.World.Prefs.GetInt(Constant.SoundVolume));
        Assert.All(GameManager.Instance.audiosource, s => Assert.Equal(0.25f, s.Volume, 3));
        Assert.Equal(0, run.World.Prefs.GetInt(Constant.SoundMute));
        run.TapUi(Ui(run, "Popups/PopupSetting/Card/SoundRow"));
        // The toggle keeps its own preference, so muting silences the sources without needing a
        // volume of 0.
        Assert.Equal(1, run.World.Prefs.GetInt(Constant.SoundMute));
        Assert.All(GameManager.Instance.audiosource, s => Assert.Equal(0f, s.Volume));
    }

    [Fact]
    public void EnterClosesAnAdvertOnlyOnceItsCloseIsUnlocked()
    {
        using var w = new ServiceWorld();
        var net = new LocalAdNetwork(w.World, new FakeDevice());
        int closed = 0;
        net.InterstitialAdClosedEvent += () => closed++;
        net.Init("b3d59e08", "rewardedvideo", "interstitial", "banner");
        w.Step();
        net.LoadInterstitial();
        // The advert must have loaded before it can be shown, so this wait has to stay between the
        // load and the show.
        w.Seconds(1.1f);
        net.ShowInterstitial();
        w.Step();
        var keyboard = w.World.Ui.Keyboard;
        // Locked: the keyboard reaches only the advert's picture, nothing under the card, and Enter does nothing.
        Assert.Equal(new[] { "AdArt" }, keyboard.Targets().Select(t => t.GameObject.Name));
        Assert.Null(keyboard.DefaultButton());
        w.World.Input.ReportKeyPress(Key.Enter);
        w.Step();
        Assert.Equal(0, closed);

        // Once the delay has passed, the close button appears as the default, and Space presses it
        // just as Enter would.
        w.Seconds(LocalAdNetwork.CloseDelaySeconds);
        Assert.Equal(LocalAdNetwork.CloseButtonName, keyboard.DefaultButton()?.GameObject.Name);
        w.World.Input.ReportKeyPress(Key.Space);
        w.Step();
        Assert.Equal(1, closed);
        // Closing also takes the overlay away, besides raising the event counted above.
        Assert.Null(net.Overlay);
    }
}
