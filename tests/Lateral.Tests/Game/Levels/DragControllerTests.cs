/*
 * Checks the drag level controller, from its success styles and animated presentation to its
 * tutorial canvas and hint hand, and also the tap level's Click. Start loads generated levels,
 * writes prefs, opens the screen and steps one frame; tests then act through
 * levelManagerDrag.Instance and GameplayManager.Instance, which refer to the running game. Drag
 * fills one shared template, so tests differ just in the style and flags they pass. Time moves
 * only when a test steps the run, which makes exact frame counts and positions repeatable. Sounds,
 * vibrations and sequence counts serve as evidence of what was or was not started.
 */
using System.Numerics;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

public sealed class DragControllerTests
{
    // Every picture element a success style can touch. A starts hidden (so "shown on success" can be
    // seen), PT2 hidden, Mover glides from the origin to Goal; the hand glides from A (-2, 1) to B (2, 1).
    private const string DragLevel = """
        { "name": "Level{N}", "components": [
            { "type": "TextLevelManager", "QuestEN": "Drag it" },
            { "type": "levelManagerDrag", "state": "{STATE}", "levelAnimation": {ANIMATED}, "FX": true,
              "hintA": "#A", "hintB": "#B", "Succes": "#Spot", "Handhint": "#Hand", "canvas": "#TutCanvas", "Tut": "#Tut",
              "anim": "#Anim", "ObjFx": "#Fx", "ObjSwitch": "#Switch", "PT1": "#PT1", "PT2": "#PT2",
              "ObjMove": "#Mover", "PointMove": "#Goal", "hintShow": "#Clue" } ],
          "children": [
            { "name": "A", "active": false, "position": [-2, 1] }, { "name": "B", "position": [2, 1] },
            { "name": "Spot", "position": [1, 3] },
            { "name": "Hand", "active": false, "sprite": "Art/common/hand.svg" },
            { "name": "TutCanvas", "components": [ { "type": "Canvas", "mode": "World" } ] },
            { "name": "Tut", "active": {TUT_ACTIVE} },
            { "name": "Anim", "active": false, "components": [ { "type": "Animator", "states": [
                { "name": "Win", "length": 0.4 }, { "name": "WinAnimation", "length": 1 } ] } ] },
            { "name": "Fx", "components": [ { "type": "ParticleSystem", "burstCount": 5 } ] },
            { "name": "Switch" }, { "name": "PT1" }, { "name": "PT2", "active": false },
            { "name": "Mover", "position": [0, 0] }, { "name": "Goal", "position": [0, 4] }, { "name": "Clue", "active": false } ] }
        """;

    private const string TapLevel = GameRun.TapLevel;

    /// <summary>
    /// Has no drag controller, and its name is fixed because it is used under number 8 alone.
    /// </summary>
    private const string QuestOnly = """{ "name": "Level8", "components": [ { "type": "TextLevelManager", "QuestEN": "Nothing" } ] }""";

    /// <summary>
    /// The two flags are written as lower-case words because they stand unquoted in the JSON, where
    /// bool.ToString() would give the invalid "True". The state goes in by its enum name.
    /// </summary>
    private static string Drag(int level, State state = State.levelDefault, bool animated = false, bool tutActive = false) =>
        DragLevel.Replace("{N}", level.ToString()).Replace("{STATE}", state.ToString())
            .Replace("{ANIMATED}", animated ? "true" : "false").Replace("{TUT_ACTIVE}", tutActive ? "true" : "false");

    private static GameRun Start(int level, Dictionary<int, string> levels, params (string Key, int Value)[] prefs)
    {
        var run = new GameRun(levels: levels, withShippedLevels: false);
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", level);
        // Written after the defaults, so a caller can override FirstOpen or MaxLevel, and before
        // the screen opens, so that loading sees them.
        foreach (var (k, v) in prefs) run.World.Prefs.SetInt(k, v);
        run.ToGamePlay();
        run.Step();
        return run;
    }

    /// <summary>An object of the loaded level, found by name at any depth.</summary>
    private static GameObject Obj(string name) => GameRun.LevelObject(name);

    private static int Count(GameRun run, string type, string detail) => run.Lines(type).Count(l => l.Contains(detail));

    /// <summary>Frames stepped until the win is reported, or -1 when it is not within three seconds.</summary>
    private static int FramesUntilWin(GameRun run)
    {
        // 150 steps cover three seconds at 0.02 s a frame. The count starts at 1, so a win
        // reported during the first step returns 1; a result of 25 means half a second.
        for (int i = 1; i <= 150; i++)
        {
            run.Step();
            if (GameplayManager.Instance.iswin) return i;
        }
        return -1;
    }

    /// <summary>
    /// Compares x and y and ignores z. The default tolerance leaves room for a moving object being
    /// a frame or so off its ideal place.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 0.06f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) <= tolerance, $"expected {expected}, was {actual}");

    // state, frames from ShowSuccess to the win report, then what stands after the report:
    // A active, PT1 active, PT2 active, Switch active, seconds Mover needs to reach Goal (0: it stays), animator state
    [Theory]
    [InlineData(State.levelSpecial, 50, false, false, true, true, 0.5f, "")]
    [InlineData(State.levelAction, 25, true, true, false, true, 1.0f, "")]
    [InlineData(State.levelSwitch, 25, true, false, true, false, 0f, "")]
    [InlineData(State.levelAnimation, 45, false, true, false, true, 0f, "WinAnimation")]
    [InlineData(State.levelDefault, 25, true, true, false, true, 0f, "")]
    public void EachSuccessStyleShowsHidesAndMovesItsPiecesAndReportsOnTime(State state, int reportFrames,
        bool aActive, bool pt1Active, bool pt2Active, bool switchActive, float glide, string animState)
    {
        // Level 7 has no first-visit tutorial, so nothing but the success style changes the
        // pieces.
        using var run = Start(7, new() { [7] = Drag(7, state) });
        var gm = GameplayManager.Instance;
        levelManagerDrag.Instance!.ShowSuccess();

        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Equal(1, Count(run, "sound", "\"index\":1"));
        Assert.Single(run.Lines("vibrate"));
        Near(new Vector2(1, 3), gm.iconTrue!.Transform.Position);
        // Every style shows A at first. The levelSpecial and levelAnimation rows expect it hidden
        // again by the time of the report, so this must be checked before any frame is stepped.
        Assert.True(Obj("A").ActiveSelf, "A is shown on success when the presentation is not animated");
        Assert.Equal(new Vector3(0, 0, 0), Obj("Mover").Transform.Position);

        // Steps the run up to the report, so the checks below see the pieces as they stand at that
        // moment: 50 frames is 1 s, 45 is 0.9 s and 25 is 0.5 s.
        Assert.Equal(reportFrames, FramesUntilWin(run));
        Assert.Equal(8, run.World.Prefs.GetInt("MaxLevel"));
        Assert.Equal(aActive, Obj("A").ActiveSelf);
        Assert.Equal(pt1Active, Obj("PT1").ActiveSelf);
        Assert.Equal(pt2Active, Obj("PT2").ActiveSelf);
        Assert.Equal(switchActive, Obj("Switch").ActiveSelf);
        Assert.Equal(animState, Obj("Anim").GetComponent<Animator>()!.CurrentState);
        // The level sets FX to true for every row, yet the particles are expected to play in the
        // levelAnimation style alone.
        Assert.Equal(state == State.levelAnimation, Obj("Fx").GetComponent<ParticleSystem>()!.IsPlaying);

        var mover = Obj("Mover").Transform;
        if (glide == 0)
        {
            // Longer than the slowest glide in the table (1 s), so a Mover that was wrongly set
            // going would have left the origin.
            run.Seconds(1.2f);
            Assert.Equal(Vector3.Zero, mover.Position);
            return;
        }
        // The report does not wait for the glide it has just started.
        Assert.InRange(mover.Position.Y, 0.01f, 0.5f);
        // Stops 0.1 s short of the end. At a steady speed over 4 units the 0.5 s glide is then
        // near 3.2 and the 1 s glide near 3.6; the next 0.12 s carries either one past its end,
        // where it must rest on Goal.
        run.Seconds(glide - 0.1f);
        Assert.InRange(mover.Position.Y, 3f, 3.99f);
        run.Seconds(0.12f);
        Near(new Vector2(0, 4), mover.Position, 0.001f);
    }

    [Fact]
    public void TheAnimatedPresentationShowsItsAnimatorAtTheStartAndGlidesAToB()
    {
        using var run = Start(7, new() { [7] = Drag(7, State.levelDefault, animated: true) }, ("VibrateOff", 1));
        Assert.True(Obj("Anim").ActiveSelf);
        levelManagerDrag.Instance!.ShowSuccess();
        // Unlike the plain presentation, the animated one leaves A hidden, though A still glides
        // to B below.
        Assert.False(Obj("A").ActiveSelf);
        Assert.Empty(run.Lines("vibrate"));

        // A covers the 4 units from x = -2 to x = 2 in about half a second, so 0.26 s puts it just
        // past the middle, near 0.08. After 0.56 s in total it must rest on B.
        run.Seconds(0.26f);
        Assert.InRange(Obj("A").Transform.Position.X, -0.2f, 0.3f);
        run.Seconds(0.3f);
        Near(new Vector2(2, 1), Obj("A").Transform.Position, 0.001f);
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(7, false)]
    public void OnlyLevelSixteenGivesItsTutorialCanvasTheCameraAndHidesTutOnSuccess(int level, bool tutorial)
    {
        // Level 16's Tut starts hidden and is shown by the first visit; elsewhere it is visible and left alone.
        using var run = Start(level, new() { [level] = Drag(level, tutActive: !tutorial) });
        var canvas = Obj("TutCanvas").GetComponent<Canvas>()!;
        Assert.True(Obj("Tut").ActiveSelf);
        // The level's canvas is in World mode with no camera of its own, so level 7 must still
        // read null.
        Assert.Equal(tutorial ? GameplayManager.Instance.camera : null, canvas.WorldCamera);

        levelManagerDrag.Instance!.ShowSuccess();
        Assert.Equal(!tutorial, Obj("Tut").ActiveSelf);
    }

    [Fact]
    public void TheHintHandGlidesFromAToBEveryTwoSecondsUntilTheWin()
    {
        using var run = Start(7, new() { [7] = Drag(7) });
        var hand = Obj("Hand");
        var clue = Obj("Clue");
        Assert.False(clue.ActiveSelf);
        levelManagerDrag.Instance!.ShowHint();
        Assert.True(hand.ActiveSelf);
        Assert.True(clue.ActiveSelf);
        Assert.Equal(6, hand.GetComponent<SpriteRenderer>()!.SortingOrder);
        Near(new Vector2(-2, 1), hand.Transform.Position);

        // The hand crosses 4 units in 2 s, so one second brings it to x = 0.
        run.Seconds(1f);
        Near(new Vector2(0, 1), hand.Transform.Position);
        // Each cycle starts again from A.
        for (int cycle = 1; cycle <= 3; cycle++)
        {
            // The loop is entered 1 s into a cycle. Adding 1.5 s gives 0.5 s into the next, where
            // x = -2 + 0.5 * 2 = -1; a hand gliding back from B would be at 1 instead. The closing
            // 0.5 s restores the 1 s offset for the next pass.
            run.Seconds(1.5f);
            Assert.True(hand.ActiveSelf, $"cycle {cycle}");
            Near(new Vector2(-1, 1), hand.Transform.Position);
            run.Seconds(0.5f);
        }

        GameplayManager.Instance.WinLevel(1);
        // The win arrives in mid-glide. Waiting 2.1 s, more than a whole cycle, is sure to pass
        // the next restart, by which point the loop must have ended and hidden both hand and clue.
        run.Seconds(2.1f);
        Assert.False(hand.ActiveSelf);
        Assert.False(clue.ActiveSelf);
        // Two more cycle lengths, to show that no loop brings the hand back.
        run.Seconds(4f);
        Assert.False(hand.ActiveSelf);
    }

    [Fact]
    public void ASecondHintStartsASecondLoopThatMovesTheSameHand()
    {
        using var run = Start(7, new() { [7] = Drag(7) });
        var hand = Obj("Hand").Transform;
        var drag = levelManagerDrag.Instance!;
        drag.ShowHint();
        run.Seconds(1f);
        drag.ShowHint();
        // The second call puts the hand back at A at once, although the first loop had it halfway.
        Near(new Vector2(-2, 1), hand.Position);

        // The first loop restarts the hand at 2 s, the second at 3 s: one loop alone would have it halfway.
        run.Seconds(1.04f);
        // At 2.04 s the first loop has just restarted the hand, so x is about -1.92; the second
        // loop alone would have it near 0.08.
        Near(new Vector2(-1.9f, 1), hand.Position, 0.1f);
        run.Seconds(1f);
        // At 3.04 s it is the second loop that has just restarted the hand, while the first alone
        // would have it near 0.08. Passing both checks takes two live loops.
        Near(new Vector2(-1.9f, 1), hand.Position, 0.1f);
        Assert.True(hand.GameObject.ActiveSelf);
    }

    [Fact]
    public void AHintAfterTheWinShowsNothingAndStartsNoLoop()
    {
        using var run = Start(7, new() { [7] = Drag(7) });
        GameplayManager.Instance.WinLevel(1);
        // Counted after the win, so that anything the win itself started is not mistaken for a
        // hint loop.
        int sequences = run.World.Sequences.Count;
        levelManagerDrag.Instance!.ShowHint();
        Assert.False(Obj("Hand").ActiveSelf);
        Assert.Equal(sequences, run.World.Sequences.Count);
    }

    [Fact]
    public void TheHintButtonReachesTheLoadedDragLevelAndNothingOnceThatLevelIsGone()
    {
        // MaxLevel is 8, so the screen opens on level 8 and level 7 is unlocked for the click that
        // follows.
        using var run = Start(8, new() { [7] = Drag(7), [8] = QuestOnly });
        var gm = GameplayManager.Instance;
        gm.ClickLevel(7);
        run.Step();
        Assert.Equal(Mode.DRAG, gm.mode);
        gm.ShowHintSuccess();
        Assert.True(Obj("Hand").ActiveSelf);

        // Level 8 has no drag controller: the mode stays DRAG and the registration names level 7's, now gone.
        gm.ClickLevel(8);
        run.Step();
        int sequences = run.World.Sequences.Count;
        gm.ShowHintSuccess();
        // The hint is still spent and its button hidden although no controller answers; the
        // unchanged sequence count shows that no loop was started.
        Assert.True(gm.useHint);
        Assert.False(gm.btnHint!.ActiveSelf);
        Assert.Equal(sequences, run.World.Sequences.Count);
    }

    [Fact]
    public void ClickWinsOnTheButterOnceAndLocksOutRepeatsForHalfASecond()
    {
        using var run = Start(3, new() { [3] = TapLevel });
        var butter = Obj("Butter").GetComponent<Click>()!;
        // The lemon is the wrong answer: its tap brings no success sound and leaves its state at
        // DontClick.
        run.TapWorld(1, 1.5f);
        Assert.Equal(0, Count(run, "sound", "\"index\":1"));
        Assert.Equal(TFSate.DontClick, Obj("Lemon").GetComponent<Click>()!.TF);

        run.TapWorld(-1, 1.5f);
        // TF stays at Click during the lockout, and the repeated tap below must add no second
        // success sound.
        Assert.Equal(TFSate.Click, butter.TF);
        Assert.True(WinGame.Instance.isWin);
        run.TapWorld(-1, 1.5f);
        Assert.Equal(1, Count(run, "sound", "\"index\":1"));
        Near(new Vector2(1, 3), GameplayManager.Instance.iconTrue!.Transform.Position);

        // Half a second later the lockout has ended and the win is stored, raising MaxLevel from 3
        // to 4. The next tap is still ignored, now because the game state is END.
        run.Seconds(0.5f);
        Assert.Equal(TFSate.DontClick, butter.TF);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Equal(4, run.World.Prefs.GetInt("MaxLevel"));
        run.TapWorld(-1, 1.5f);
        Assert.Equal(1, Count(run, "sound", "\"index\":1"));

        // The lockout is over: were the game playing again, the butter would answer again.
        GameManager.Instance.gameState = GameState.PLAYING;
        // With the state put back to PLAYING the same tap sounds again, which shows that the
        // lockout was temporary and that END alone had blocked the tap before.
        run.TapWorld(-1, 1.5f);
        Assert.Equal(2, Count(run, "sound", "\"index\":1"));
    }
}
