/*
 * Plays two small levels through scripted input to check the teaching hand of DragLesson and the
 * ring around the lens. Start builds a game with both levels, sets the stored progress and enters
 * play; Play then runs script commands against that game. The tests read the hand or the ring from
 * the world and the remembered lessons from the preferences. Positions in the scripts must agree
 * with those in the level texts.
 */
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

/// <summary>The hand that teaches dragging on a kind's first level, and the ring that marks a magnifier.</summary>
public sealed class DragLessonTests
{
    /// <summary>
    /// The cup sits at (0, 1) with a radius of 0.5, which is why the drag in the first test starts
    /// at "0 1".
    /// </summary>
    private const string CupLevel = """
        { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Carry the cup" } ],
          "children": [
            { "name": "Cup", "position": [0, 1], "colliders": [ { "circle": { "radius": 0.5 } } ],
              "components": [ { "type": "MoveTest" } ] } ] }
        """;

    /// <summary>
    /// The lens rests at (1.2, 0.6) and the cat is at (-2, 4). The last test presses on the first
    /// point and carries the lens to the second to win.
    /// </summary>
    private const string LensLevel = """
        { "name": "Level13", "components": [ { "type": "TextLevelManager", "QuestEN": "Find the cat" },
            { "type": "LevelManagerSearch", "Succes": "#Cat", "True": "#Cat", "Glass": "#Glass", "_target": "#Cat" } ],
          "children": [
            { "name": "Glass", "position": [1.2, 0.6], "sortingOrder": 5, "sprite": "Art/level13/magnifier.svg",
              "components": [ { "type": "MoveGlass" } ],
              "children": [ { "name": "Mask", "colliders": [ { "circle": { "radius": 0.15 } } ], "components": [ { "type": "CheckMask" } ] } ] },
            { "name": "Cat", "tag": "Cat", "position": [-2, 4], "colliders": [ { "circle": { "radius": 0.2 } } ] } ] }
        """;

    /// <summary>
    /// Preferences are written before play starts, because the highest level decides which level
    /// opens. The extra pairs come last, so a test can override the defaults. The half second
    /// afterwards gives the level time to settle.
    /// </summary>
    private static GameRun Start(int level, params (string Key, int Value)[] prefs)
    {
        var run = new GameRun(levels: new Dictionary<int, string> { [7] = CupLevel, [13] = LensLevel }, withShippedLevels: false);
        run.World.Prefs.SetInt(Constant.FIRSTOPEN, 1);
        run.World.Prefs.SetInt(Constant.MAXLEVEL, level);
        foreach (var (k, v) in prefs) run.World.Prefs.SetInt(k, v);
        run.ToGamePlay();
        run.Seconds(0.5f);
        return run;
    }

    /// <summary>
    /// The lookups have to work while the hand or ring is hidden, since tests read ActiveSelf to
    /// see that it is false.
    /// </summary>
    private static GameObject Hand(GameRun run) => run.World.Find("DragLesson/LessonHand")!;
    private static GameObject Ring(GameRun run) => run.World.Find("DragLesson/GrabRing")!;
    /// <summary>
    /// A press left down by one script stays down for the next, because the scripts share the run's
    /// host. The lens test relies on this to look at the ring between "down" and "up".
    /// </summary>
    private static void Play(GameRun run, string commands) =>
        new ScriptRunner(run.Host).Run(Script.Parse("lesson", commands, run.Host.Game.ScriptCommands));

    [Fact]
    public void TheHandGlidesUntilTheFirstDragWhichIsRemembered()
    {
        using (var run = Start(7))
        {
            Assert.True(DragLesson.Teaching);
            // Positions are kept in steps of half a unit, so tiny shifts do not count as movement:
            // x = 0.6 gives 1.2 and rounds to 1, x = 0.9 gives 1.8 and rounds to 2. More than two
            // different cells are required.
            var seen = new HashSet<(int, int)>();
            for (int i = 0; i < 120; i++)
            {
                run.Step();
                var p = Hand(run).Transform.Position;
                if (Hand(run).ActiveSelf) seen.Add(((int)MathF.Round(p.X * 2), (int)MathF.Round(p.Y * 2)));
            }
            Assert.True(seen.Count > 2, "the hand never moved");

            // A tap, or a press on a button, teaches nothing; a drag on the picture does.
            Play(run, "tap 2 3\ntap-ui ClickButtonSetting\ntap-ui ClickButtonCloseSetting\nwait 0.5");
            Assert.True(DragLesson.Teaching);
            Assert.False(run.World.Prefs.HasKey(Constant.FIRSTTUT_DRAG));
            // The wait after the drag is long enough to show that the hand stays away, not just
            // that it vanished for a moment.
            Play(run, "drag 0 1 1.5 2 0.4\nwait 3");
            Assert.False(DragLesson.Teaching);
            Assert.False(Hand(run).ActiveSelf);
            Assert.Equal(1, run.World.Prefs.GetInt(Constant.FIRSTTUT_DRAG));
        }
        // A second game starts with the lesson already stored as done, so the hand must not appear
        // at all.
        using (var run = Start(7, (Constant.FIRSTTUT_DRAG, 1)))
        {
            run.Seconds(2f);
            Assert.False(DragLesson.Teaching);
            Assert.False(Hand(run).ActiveSelf);
        }
    }

    [Fact]
    public void ABoughtHintSendsTheLessonHandAwaySoOneHandShowsAtATime()
    {
        using var run = Start(7);
        run.Seconds(0.5f);
        Assert.True(DragLesson.Teaching);
        Assert.True(Hand(run).ActiveSelf);
        GameplayManager.Instance.ShowHintSuccess();
        run.Step(2);
        Assert.False(DragLesson.Teaching);
        // Checks every frame and not only the last, so a hand that returned briefly beside the
        // hint would be caught.
        for (int i = 0; i < 150; i++)
        {
            run.Step();
            Assert.False(Hand(run).ActiveSelf, $"the lesson hand came back {i} frames after the hint");
        }
        // The player has not dragged yet, so the lesson is still owed on the next level of the kind.
        Assert.False(run.World.Prefs.HasKey(Constant.FIRSTTUT_DRAG));
    }

    [Fact]
    public void TheLensWearsItsRingWhileItRestsAndLosesItWhileHeldAndAfterTheWin()
    {
        using var run = Start(13);
        Assert.True(Ring(run).ActiveSelf);
        var glass = run.World.Find("LevelHolder/Level13/Glass")!.Transform.Position;
        var ring = Ring(run).Transform;
        Assert.Equal(glass.X, ring.Position.X, 3);
        Assert.Equal(glass.Y, ring.Position.Y, 3);
        Assert.InRange(ring.LocalScale.X, 1.1f, 1.35f);

        // Presses on the lens and moves it to (0, 2) without letting go, so the ring is checked
        // while the lens is held. This first move also stores the search lesson as done.
        Play(run, "down 1.2 0.6\nmove 0 2 0.4");
        Assert.False(Ring(run).ActiveSelf);
        Assert.Equal(1, run.World.Prefs.GetInt(Constant.FIRSTTUT_SEARCH));
        Play(run, "up\nwait 0.2");
        Assert.True(Ring(run).ActiveSelf);

        // Picks the lens up where it was dropped, carries it to the cat and holds it there before
        // letting go. The ring came back after the earlier release, so its absence here is due to
        // the win.
        Play(run, "down 0 2\nmove -2 4 0.6\nwait 0.6\nup\nwait 1");
        Assert.True(GameplayManager.Instance.iswin);
        Assert.False(Ring(run).ActiveSelf);
    }
}
