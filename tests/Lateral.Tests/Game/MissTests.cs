/*
 * Plays scripted taps, drags, strokes and pinches through a GameRun and checks which of them write
 * a "miss" line. Start builds the run, sets its preferences and brings it to the gameplay screen;
 * a test then calls Play with one command per line and reads the "miss", "sound" and "event" lines
 * back. Results also come from the MaxLevel preference and the GameplayManager singleton, which
 * belong to the run in progress, so each run is disposed before another starts.
 */
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

/// <summary>A failed attempt is seen and heard once, solves nothing and is no analytics event.</summary>
public sealed class MissTests
{
    // The tap level (GameRun.TapLevel), and a cup that glides home when let go.
    private const string TapLevel = GameRun.TapLevel;

    /// <summary>
    /// The cup is a circle of radius 0.5 centred on (0, 1), so the scripts that start a drag or a
    /// press at "0 1" take hold of it.
    /// </summary>
    private const string DropLevel = """
        { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Carry the cup" } ],
          "children": [
            { "name": "Cup", "position": [0, 1], "colliders": [ { "circle": { "radius": 0.5 } } ],
              "components": [ { "type": "MoveTest" } ] } ] }
        """;

    // The man stays where he is dropped; only leaving the yellow car would solve it.
    private const string StayLevel = """
        { "name": "Level12", "components": [ { "type": "TextLevelManager", "QuestEN": "Get out" } ],
          "children": [
            { "name": "Man", "position": [0, 1], "colliders": [ { "circle": { "radius": 0.5 } } ],
              "components": [ { "type": "CheckColiderExit", "smoothFollow": 1 } ] } ] }
        """;

    /// <summary>
    /// Each row holds a label for the failure message, the level to start and the script. Levels 3,
    /// 7 and 12 use the layouts Start passes in; 2, 4, 9 and 27 are not in its dictionary and come
    /// from GameRun itself, so changing those levels can break the coordinates here.
    /// </summary>
    public static TheoryData<string, int, string> Attempts() => new()
    {
        { "a tap on nothing", 3, "tap -2.5 4.6" },
        { "a tap on a wrong object", 3, "tap 1 1.5" },
        { "a drop that snaps back", 7, "drag 0 1 2.5 3.5 0.6" },
        { "a drop that solves nothing where it stays", 12, "drag 0 1 2 3 0.5" },
        { "a wrong number with OK", 2, "tap-ui ButtonUp\ntap-ui OK" },
        { "a stroke that fails on release", 4, "drag -3 4.6 -1.5 4.6 0.4" },
        { "a rub that fails on release", 9, "drag -3 -1.6 -2 -1.6 0.4" },
        { "a pinch that stops short", 27, "pinch 1.1 3.85 0.5 0.9 0.4" },
        { "a one-finger drag on a zoom level", 27, "drag 1.1 3.85 2.6 3.0 0.4" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void AFailedAttemptWritesOneMissAndSolvesNothing(string attempt, int level, string commands)
    {
        using var run = Start(level);
        // Counted after Start, so events written on the way to the gameplay screen do not matter.
        int events = run.Lines("event").Count();
        // The extra wait lets a late second miss, or a late win, show up before the counts are
        // taken.
        run.Play(commands + "\nwait 1.5");

        var misses = run.Lines("miss").ToList();
        Assert.True(misses.Count == 1, $"{attempt}: {misses.Count} miss lines");
        // The doubled brace is a literal closing brace, so the level has to be the last field, and
        // level 2 cannot match a line for level 27.
        Assert.Contains($"\"type\":\"miss\",\"level\":{level}}}", misses[0]);
        Assert.Single(run.Lines("sound"), l => l.Contains("\"index\":3"));
        // Start stored this same number; a win would have raised it, as the next test shows with 3
        // becoming 4.
        Assert.Equal(level, run.World.Prefs.GetInt("MaxLevel"));
        Assert.False(GameplayManager.Instance.iswin);
        Assert.Equal(events, run.Lines("event").Count());
    }

    [Fact]
    public void NoMissForARightAnswerAPressOnAButtonOrATutorialsHandOrAfterTheWin()
    {
        using (var run = Start(3))
        {
            // The last tap hits the spot that counts as a miss in Attempts, but here it comes
            // after the win.
            run.Play("tap-ui ClickButtonSetting\ntap-ui ClickButtonCloseSetting\ntap -1 1.5\nwait 1\ntap -2.5 4.6\nwait 1");
            Assert.Equal(4, run.World.Prefs.GetInt("MaxLevel"));
            Assert.Empty(run.Lines("miss"));
        }
        // The first visit of level 1 shows its tutorial: a tap on its hand is no attempt, one beside it is.
        using (var run = Start(1, tutorials: false))
        {
            run.Play("tap -1.16 1.0\nwait 1");
            Assert.True(GameplayManager.Instance.TutorialShowing);
            Assert.Empty(run.Lines("miss"));
            run.Play("tap 2.5 4.6\nwait 1");
            Assert.Single(run.Lines("miss"));
        }
    }

    [Fact]
    public void EveryMoveOfOneDragIsStillOneAttempt()
    {
        using var run = Start(7);
        // Two gestures: one press with three moves before its release, then a separate drag. Two
        // misses therefore means one per release, not one per move.
        run.Play("down 0 1\nmove 2 3 0.3\nmove -2 3 0.3\nmove 2 -1 0.3\nup\nwait 1\ndrag 0 1 -2.5 0 0.4\nwait 1");
        Assert.Equal(2, run.Lines("miss").Count());
        var cup = run.World.Find("Cup")!.Transform;
        Assert.Equal(0f, cup.LocalRotation, 3);
    }

    private static GameRun Start(int level, bool tutorials = true)
    {
        // Level 1 reuses the tap layout under its own name.
        var run = new GameRun(levels: new Dictionary<int, string> { [1] = TapLevel.Replace("Level3", "Level1"), [3] = TapLevel, [7] = DropLevel, [12] = StayLevel });
        var prefs = run.World.Prefs;
        // The preferences have to be in place before ToGamePlay, which enters the level they
        // select.
        prefs.SetInt("FirstOpen", 1);
        prefs.SetInt("MaxLevel", level);
        prefs.SetInt("CurrentLevel", level);
        if (tutorials)
            foreach (var key in new[] { Constant.FIRSTTUT_LV1, Constant.FIRSTTUT_LV5, Constant.FIRSTTUT_LV6, Constant.FIRSTTUT_LV11, Constant.FIRSTTUT_LV16, Constant.FIRSTTUT_DRAG }) prefs.SetInt(key, 1);
        run.ToGamePlay();
        run.Seconds(1f);
        return run;
    }
}
