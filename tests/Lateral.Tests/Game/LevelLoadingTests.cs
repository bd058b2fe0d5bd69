/*
 * Checks which level the gameplay screen opens, how a loaded level sits in its holder, and what
 * each load shows and reports. Each test writes prefs first and then calls ToGamePlay, because the
 * screen reads them as it opens. Later loads go through ClickLevel, followed by a Step so that the
 * replaced level is really gone before the holder or overlays are checked. Most tests use small
 * generated levels or none; the fruit test plays a shipped one.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class LevelLoadingTests
{
    /// <summary>
    /// The quest text carries the level number, so reading the label shows which template was
    /// really loaded.
    /// </summary>
    private const string QuestLevel = """
        { "name": "Level{N}", "components": [ { "type": "TextLevelManager", "QuestEN": "Quest {N}" } ],
          "children": [ { "name": "Thing", "position": [1, 2] } ] }
        """;

    /// <summary>
    /// Numbers must differ, since ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<int, string> Levels(params int[] numbers) =>
        numbers.ToDictionary(n => n, n => QuestLevel.Replace("{N}", n.ToString()));

    /// <summary>
    /// A pref of -1 means the key is left unset. In the last row MaxLevel 5 meets a last level of
    /// 4: level 4 is loaded and shown, yet both CurrentLevel and MaxLevel read 5 afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 30, 1, 1, 1)]      // fresh: level 1
    [InlineData(8, 3, 30, 8, 8, 8)]        // the highest unlocked level, whatever CurrentLevel holds
    [InlineData(5, 2, 4, 4, 5, 5)]         // capped by the game's last level, not written back
    public void OpeningTheScreenPicksTheHighestUnlockedLevel(int maxPref, int currentPref, int lastLevel, int loaded, int storedCurrent, int storedMax)
    {
        using var run = new GameRun(levels: Levels(1, 4, 8), withShippedLevels: false);
        if (maxPref >= 0) run.World.Prefs.SetInt("MaxLevel", maxPref);
        if (currentPref >= 0) run.World.Prefs.SetInt("CurrentLevel", currentPref);
        run.Host.Start();
        // Set between Start and ToGamePlay: the cap must be in place on the live GameManager
        // before the screen chooses its level.
        GameManager.Instance.maxLevel = lastLevel;
        run.ToGamePlay();

        var gm = GameplayManager.Instance;
        Assert.Equal(loaded, gm.currentLevel);
        Assert.Equal("LEVEL " + loaded, gm.textLevel!.Content);
        Assert.Equal("Quest " + loaded, gm.textQuest!.Content);
        Assert.Equal(storedCurrent, run.World.Prefs.GetInt("CurrentLevel"));
        // The default of 1 lets the fresh row pass whether or not opening the screen wrote the
        // key.
        Assert.Equal(storedMax, run.World.Prefs.GetInt("MaxLevel", 1));
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
    }

    [Fact]
    public void ALoadedLevelIsTheHoldersOnlyLiveChildScaledByTheScreenRatio()
    {
        // This window shape gives the ratio 0.9 asserted below, which differs from 1 and so makes
        // the scaling visible on the level's x and y.
        using var run = new GameRun(o => { o.WindowWidth = 500; o.WindowHeight = 1000; }, Levels(1, 2), withShippedLevels: false);
        run.World.Prefs.SetInt("MaxLevel", 2);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        Assert.Equal(0.9f, GameManager.Instance.ratioScale);

        gm.ClickLevel(1);
        // Until the end of the frame the old level is still there beside the new one.
        Assert.Equal(2, gm.parentLevel!.Transform.ChildCount);
        run.Step();
        var holder = gm.parentLevel.Transform;
        Assert.Equal(1, holder.ChildCount);
        Assert.Equal("Level1", holder.GetChild(0).GameObject.Name);
        Assert.Equal(new System.Numerics.Vector3(0.9f, 0.9f, 1), holder.GetChild(0).LocalScale);
        Assert.Equal("Quest 1", gm.textQuest!.Content);
    }

    [Fact]
    public void AMissingTemplateLeavesTheHolderEmptyAndStillReportsTheStart()
    {
        // Level 1 is the sole template while MaxLevel is 3, so the screen selects level 3 and
        // finds nothing to build for it.
        using var run = new GameRun(levels: Levels(1), withShippedLevels: false);
        run.World.Prefs.SetInt("MaxLevel", 3);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        Assert.Equal(3, gm.currentLevel);
        Assert.Equal(0, gm.parentLevel!.Transform.ChildCount);

        gm.ClickLevel(0);
        run.Step();
        // Reading with a default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, run.World.Prefs.GetInt("CurrentLevel", -1));
        Assert.Equal("LEVEL 0", gm.textLevel!.Content);

        gm.ClickLevel(4); // locked: ignored
        Assert.Equal(0, gm.currentLevel);
    }

    /// <summary>
    /// A null key means no pref is checked, and a null overlay means none may show. Levels 1, 6, 11
    /// and 16 hide the hint button behind their overlay, while level 5 keeps it because its overlay
    /// is about the hint.
    /// </summary>
    [Theory]
    [InlineData(1, "FirstTutLv1", "TutorialLv1", false)]
    [InlineData(5, null, "TutorialLv5", true)]
    [InlineData(6, "FirstTutLv6", "TutorialLv6", false)]
    [InlineData(11, "FirstTutLv11", "TutorialLv11", false)]
    [InlineData(16, "FirstTutLv16", "TutorialLv16", false)]
    [InlineData(7, null, null, true)]
    public void FirstVisitsShowTheirTutorialOnce(int level, string? key, string? overlay, bool hintVisible)
    {
        using var run = new GameRun(withShippedLevels: false);
        run.World.Prefs.SetInt("MaxLevel", level);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        var overlays = new[] { gm.tutorial_lv1, gm.tutorial_lv5, gm.tutorial_lv6, gm.tutorial_lv11, gm.tutorial_lv16 };
        // Counting active overlays catches a wrong one showing beside the right one, which the
        // lookup by name alone would miss.
        Assert.Equal(overlay == null ? 0 : 1, overlays.Count(o => o!.ActiveSelf));
        if (overlay != null) Assert.True(run.World.Find(overlay)!.ActiveSelf);
        Assert.Equal(hintVisible, gm.btnHint!.ActiveSelf);
        if (key != null) Assert.True(run.World.Prefs.HasKey(key));

        // Loads the same level again as a second visit, now that the first has stored its key.
        gm.ClickLevel(level);
        run.Step();
        // Level 5 keeps showing its overlay until the free hint is used; the others show once.
        Assert.Equal(level == 5, overlays.Any(o => o!.ActiveSelf));
    }

    [Fact]
    public void TheFirstLevelsTutorialLeavesOnceTheFirstFruitIsTicked()
    {
        // Shipped levels stay on here because the script taps real fruit. FirstTutLv1 is left
        // unset so that the overlay appears.
        using var run = new GameRun();
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        Assert.True(gm.tutorial_lv1!.ActiveSelf);
        Assert.False(gm.btnHint!.ActiveSelf);
        // The tap ticks one fruit and the wait gives the screen time to react. One fruit does not
        // finish the level, hence iswin is still false at the end.
        new ScriptRunner(run.Host).Run(Script.Parse("apple", "tap -1.78 1.57\nwait 0.2", run.Host.Game.ScriptCommands));
        Assert.False(gm.tutorial_lv1.ActiveSelf);
        Assert.True(gm.btnHint.ActiveSelf);
        Assert.False(gm.iswin);
    }

    [Fact]
    public void EveryLoadReportsTheLevelStart()
    {
        using var run = new GameRun(withShippedLevels: false);
        run.World.Prefs.SetInt("MaxLevel", 7);
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.ToGamePlay();
        // Analytics needs the outside services to be ready; the stand-in is, unless told otherwise.
        var starts = run.Lines("event").Where(l => l.Contains("level_status")).ToList();
        // Assert.Single fails unless exactly one start event was logged, then returns it so that
        // its level number can be checked.
        Assert.Contains("[[\"action_name\",\"_start\"],[\"level\",\"7\"]]", Assert.Single(starts));
    }
}
