/*
 * Drives the running game through GameRun to check the settings popup, the sound pool, the Escape
 * key and the level grid. A test builds a run, calls ToGamePlay, and then reaches the live objects
 * through static instances such as GameplayManager.Instance or by searching the run's world.
 * Preferences that decide which level opens have to be set before ToGamePlay. Reported keys take
 * effect in the next run.Step(), whereas the button methods called directly are mostly asserted
 * with no step between.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class SettingsTests
{
    /// <summary>
    /// Two runs use one data folder, and the first is disposed before the second is built, so the
    /// stored preferences carry the toggles across.
    /// </summary>
    [Fact]
    public void TheThreeTogglesPersistAcrossARestart()
    {
        var data = Path.Combine(Path.GetTempPath(), "lateral-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameRun(o => o.DataDir = data, withShippedLevels: false))
            {
                run.ToGamePlay();
                var gm = GameplayManager.Instance;
                Assert.True(GameManager.Instance.audioBG!.IsPlaying);
                gm.ClickButtonSetting();
                Assert.Equal(GameState.SETTING, GameManager.Instance.gameState);
                Assert.True(gm.musicOn!.ActiveSelf);
                gm.ButtonMusic();
                gm.ButtonSound();
                gm.ButtonVibrate();
                Assert.False(GameManager.Instance.audioBG.IsPlaying);
                Assert.All(GameManager.Instance.audiosource, s => Assert.Equal(0f, s.Volume));
                Assert.True(gm.musicOff!.ActiveSelf);
                Assert.False(gm.musicOn.ActiveSelf);
                gm.ClickButtonCloseSetting();
                Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
            }
            using (var run = new GameRun(o => o.DataDir = data, withShippedLevels: false))
            {
                run.ToGamePlay();
                // The stored flags are negative: 1 means muted or off, so a toggle that was on at
                // the start ends up as 1 after a single press.
                Assert.Equal(1, run.World.Prefs.GetInt("MusicMute"));
                Assert.Equal(1, run.World.Prefs.GetInt("SoundMute"));
                Assert.Equal(1, run.World.Prefs.GetInt("VibrateOff"));
                Assert.False(GameManager.Instance.audioBG!.IsPlaying);
                var gm = GameplayManager.Instance;
                // Opening the popup shows the stored state, not the layout's.
                gm.ClickButtonSetting();
                Assert.True(gm.soundOff!.ActiveSelf);
                Assert.True(gm.vibrateOff!.ActiveSelf);
                // The press starts from the stored mute, so it turns the music on, and playback
                // resumes while the popup is still open.
                gm.ButtonMusic();
                Assert.True(GameManager.Instance.audioBG.IsPlaying);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheSoundPoolDropsAnEffectWhenEverySourceIsBusy()
    {
        using var run = new GameRun(withShippedLevels: false);
        run.ToGamePlay();
        var pool = SoundManager.instance!;
        Assert.Equal(3, pool.audios.Length);
        var music = AudioClips.Get("music")!;
        // Three plays occupy all three sources. No frame is stepped before the asserts, so none of
        // them has had time to finish.
        for (int i = 0; i < 3; i++) pool.PlayAudio(music);
        Assert.All(pool.audios, s => Assert.True(s.IsPlaying));
        pool.PlayaudioButton();
        // The music clip is still on each source, which shows that the button sound neither cut
        // one off nor took its place.
        Assert.All(pool.audios, s => Assert.Same(music, s.Clip));
        // Freeing the middle source, not the first, shows that the pool looks for an idle one: the
        // button clip has to land at index 1.
        pool.audios[1].Stop();
        pool.PlayaudioButton();
        Assert.Same(pool.audioButton, pool.audios[1].Clip);
    }

    [Fact]
    public void EscOpensTheMenuAndClosesTheTopPopupFirst()
    {
        using var run = new GameRun(withShippedLevels: false);
        run.ToGamePlay();
        var menu = run.World.FindObjectOfType<GameMenu>()!;
        run.World.Input.ReportKeyPress(Key.Escape);
        run.Step();
        Assert.True(menu.PopupMenu!.ActiveSelf);
        Assert.Equal(GameState.SETTING, GameManager.Instance.gameState);
        // With the levels popup over the menu, the first Escape closes only that popup. The second
        // closes the menu and returns the state to PLAYING.
        menu.OpenLevels();
        run.Step();
        run.World.Input.ReportKeyPress(Key.Escape);
        run.Step();
        Assert.False(menu.PopupLevels!.ActiveSelf);
        Assert.True(menu.PopupMenu.ActiveSelf);
        run.World.Input.ReportKeyPress(Key.Escape);
        run.Step();
        Assert.False(menu.IsOpen);
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
    }

    [Fact]
    public void TheLevelGridOpensUnlockedLevelsOnly()
    {
        using var run = new GameRun(withShippedLevels: false);
        // Set before ToGamePlay so that play opens on level 4, the newest unlocked one.
        run.World.Prefs.SetInt("MaxLevel", 4);
        run.ToGamePlay();
        var menu = run.World.FindObjectOfType<GameMenu>()!;
        menu.OpenMenu();
        menu.OpenLevels();
        run.Step();
        var cells = menu.levels!.Transform.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(30, cells.Count);
        // Cells count from zero: cells[3] is level 4, which is unlocked and shows its number, and
        // cells[4] is level 5, which shows its lock.
        Assert.True(cells[3].Find("Number")!.GameObject.ActiveSelf);
        Assert.True(cells[4].Find("Lock")!.GameObject.ActiveSelf);

        // Level 7 is above MaxLevel 4, so the choice changes nothing and the popup stays open.
        // Level 2 is allowed and closes the whole menu.
        menu.ChooseLevel(7);
        Assert.True(menu.PopupLevels!.ActiveSelf);
        Assert.Equal(4, GameplayManager.Instance.currentLevel);
        menu.ChooseLevel(2);
        Assert.False(menu.IsOpen);
        Assert.Equal(2, GameplayManager.Instance.currentLevel);
    }

    [Fact]
    public void ALevelFromTheGridThatIsNotLoadedShowsTheLoadingStateForOneFrame()
    {
        using var run = new GameRun();
        run.World.Prefs.SetInt("MaxLevel", 4);
        run.ToGamePlay();
        var gp = GameplayManager.Instance;
        var menu = run.World.FindObjectOfType<GameMenu>()!;
        // The opening bracket after the number, or an exact match, keeps level 2 from being found
        // as Level20.
        bool Placed(int level) => gp.parentLevel!.Transform.Children.Any(c => !c.GameObject.IsDestroyed && c.GameObject.Name.StartsWith("Level" + level + "(", StringComparison.Ordinal) || c.GameObject.Name == "Level" + level);
        Assert.True(Placed(4));

        menu.OpenMenu();
        menu.OpenLevels();
        run.Step();
        // No step follows the choice, so the asserts see the state in between: number and title
        // already say 2, but level 2 is not placed yet.
        menu.ChooseLevel(2);
        // The frame drawn now shows the loading state over the old level, which no longer acts.
        Assert.True(gp.loading!.ActiveInHierarchy);
        Assert.True(gp.OpeningLevel);
        Assert.Equal(2, gp.currentLevel);
        Assert.Equal("LEVEL 2", gp.textLevel!.Content);
        Assert.NotEqual(GameState.PLAYING, GameManager.Instance.gameState);
        Assert.False(Placed(2));

        run.Step();
        Assert.True(Placed(2));
        Assert.False(gp.loading.ActiveInHierarchy);
        Assert.False(gp.OpeningLevel);
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);

        // Level 2 is on screen now: chosen again, it opens at once.
        menu.OpenMenu();
        menu.OpenLevels();
        run.Step();
        // Again no step follows, so the level must have opened within the call itself.
        menu.ChooseLevel(2);
        Assert.False(gp.loading.ActiveInHierarchy);
        Assert.False(gp.OpeningLevel);
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
    }
}
