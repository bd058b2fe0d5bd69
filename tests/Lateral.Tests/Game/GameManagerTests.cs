/*
 * Checks the game manager's level scale, play time, audio mutes, last level and creation on
 * demand. Most tests start a GameRun without the shipped levels, change preferences or time, and
 * read the result from GameManager.Instance, the preferences and the trace. The instance belongs
 * to the running world, so it is fetched after that world has started or been made current.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class GameManagerTests
{
    /// <summary>
    /// The scale changes between width/height ratios of 0.559 and 0.56: 1080/1920 is 0.5625 and
    /// gives 1, 1080/2160 is 0.5 and gives 0.9. A landscape ratio above 1 also gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1080, 2160, 0.9f)]
    [InlineData(560, 1000, 1.0f)]
    [InlineData(559, 1000, 0.9f)]
    [InlineData(1920, 1080, 1.0f)]
    public void TheScreenRatioPicksTheLevelScale(float width, float height, float expected) =>
        Assert.Equal(expected, GameManager.RatioScaleFor(width, height));

    [Fact]
    public void PlayTimeIsSavedOnPauseAndQuitButNotOnResume()
    {
        using var run = new GameRun(withShippedLevels: false);
        run.ToGamePlay();
        var gm = GameManager.Instance;
        run.Seconds(10);
        run.World.SetPaused(true);
        int first = run.World.Prefs.GetInt("time_play");
        // More than the 10 seconds run above, because the time taken to reach the gameplay screen
        // counts too.
        Assert.InRange(first, 11, 13);
        run.World.SetPaused(false);
        Assert.Equal(first, run.World.Prefs.GetInt("time_play"));
        run.Seconds(5);
        run.World.Quit();
        int second = run.World.Prefs.GetInt("time_play");
        Assert.InRange(second - first, 4, 6);
        Assert.Equal(second, gm.timePlay);
        Assert.True(run.Logged("TimePLay :" + second));
    }

    [Fact]
    public void MutedMusicNeverStartsAndMutedEffectsPlayAtZeroVolume()
    {
        using var run = new GameRun(withShippedLevels: false);
        // Both mutes are stored before the start, so that the manager finds them when it first
        // sets up its audio.
        run.World.Prefs.SetInt("MusicMute", 1);
        run.World.Prefs.SetInt("SoundMute", 1);
        run.Host.Start();
        run.Step();
        var gm = GameManager.Instance;
        Assert.False(gm.audioBG!.IsPlaying);
        Assert.Equal(4, gm.audiosource.Count);
        Assert.All(gm.audiosource, s => Assert.Equal(0f, s.Volume));

        run.World.Prefs.SetInt("MusicMute", 0);
        gm.SetupMusic();
        Assert.True(gm.audioBG.IsPlaying);
        gm.PlaySound(Sound.Success);
        Assert.Contains(run.Lines("sound"), l => l.Contains("\"index\":1"));
        // The missing clip is asked for twice but may be logged once.
        gm.PlaySound(7);
        gm.PlaySound(7);
        Assert.Single(run.Logs, l => l.Contains("no sound clip for index 7"));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("12", null)]
    [InlineData("99", 99)]
    [InlineData("forty", null)]
    public void TheLastLevelSettingOnlyRaisesTheLayoutsLastLevel(string? setting, int? raisedTo)
    {
        static int LastLevel(string? setting)
        {
            using var run = new GameRun(o =>
            {
                if (setting != null) o.SettingOverrides.Add($"{GameManager.LastLevelSetting}={setting}");
            });
            run.Host.Start();
            run.Step();
            return GameManager.Instance.maxLevel;
        }
        int layout = LastLevel(null);
        // The bounds keep the cases meaningful: 12 must lie below the layout's own last level and
        // 99 above it.
        Assert.InRange(layout, 30, 98);
        Assert.Equal(raisedTo ?? layout, LastLevel(setting));
    }

    [Fact]
    public void TheInstanceIsMadeWhenNoScreenCarriesOne()
    {
        var world = new World(new ContentRoot(Path.GetTempPath(), new ComponentRegistry()));
        world.MakeCurrent();
        var gm = GameManager.Instance;
        Assert.Equal("GameManager (Singleton)", gm.GameObject.Name);
        Assert.Equal(0, gm.maxLevel);
        Assert.Empty(gm.audiolist);
        Assert.True(gm.GameObject.SurvivesScreenSwitch);
    }
}
