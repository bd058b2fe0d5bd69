/*
 * Checks how draggable objects follow, release and solve levels by driving a whole game run with
 * simulated input. A test fills a small JSON level with the component it is about, opens it as a
 * playable level, reports pointer or touch positions, steps frames and compares where the objects
 * ended up. Reported input takes effect only in the next step, so the order of report and step
 * matters. Game state is reached through static instances such as GameManager.Instance, which
 * belong to the running game, so they are read only after a run has started. The last test plays
 * nothing and reads the warnings a parsed level gives.
 */
using System.Numerics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class FollowTests
{
    /// <summary>
    /// The number the test levels are registered under. The JSON names them Level7 to match, and a
    /// win shows as the MaxLevel preference rising to N + 1, which is 8.
    /// </summary>
    private const int N = 7;

    /// <summary>A drag level with one follower ("Mover") and a far-away goal; {FOLLOWER} is its component.</summary>
    private const string OneFollower = """
        { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Move it" },
            { "type": "levelManagerDrag", "state": "levelDefault", "Succes": "#Goal" } ],
          "children": [
            { "name": "Mover", "position": [-1, 1], "colliders": [ { "circle": { "radius": 0.4 } } ],
              "components": [ {FOLLOWER} ] },
            { "name": "Goal", "tag": "Object", "position": [2.8, 4.6], "colliders": [ { "box": { "size": [0.3, 0.3] } } ] } ] }
        """;

    /// <summary>
    /// Opens the given JSON as level N and returns the run in play. The preferences are written
    /// before ToGamePlay so that they are in place when the game opens its level. The caller owns
    /// the run and must dispose it.
    /// </summary>
    private static GameRun Start(string level, int maxLevel = N)
    {
        var run = new GameRun(levels: new Dictionary<int, string> { [N] = level });
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", maxLevel);
        run.ToGamePlay();
        return run;
    }

    /// <summary>
    /// Takes a world point and converts it through the main camera, because the input expects
    /// screen coordinates. It only reports the pointer; nothing reacts until the caller steps a
    /// frame.
    /// </summary>
    private static void Pointer(GameRun run, Vector2 world, bool held) =>
        run.World.Input.ReportPointer(run.World.MainCamera!.WorldToScreen(new Vector3(world, 0)), held);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in ten frames and holds there for <paramref name="hold"/> frames.</summary>
    private static void PressAndMove(GameRun run, Vector2 from, Vector2 to, int hold = 40)
    {
        // The press gets a frame of its own before any movement, so the follower is grabbed at the
        // press point and its offset is taken from there.
        Pointer(run, from, true);
        run.Step();
        for (int i = 1; i <= 10; i++)
        {
            Pointer(run, Vector2.Lerp(from, to, i / 10f), true);
            run.Step();
        }
        // The hold lets lagging followers catch up. One that closes 30% of its gap per frame has
        // 0.7^40 of it left after 40 frames, less than a millionth, far below the tolerance of
        // Near.
        run.Step(hold);
    }

    /// <summary>
    /// Lets go at the given point and steps one frame so the game sees it. A glide home takes
    /// longer, so callers wait before they check the position.
    /// </summary>
    private static void Release(GameRun run, Vector2 at)
    {
        Pointer(run, at, false);
        run.Step();
    }

    /// <summary>
    /// Searches by name on each call, so the names within a test level must be distinct. A misspelt
    /// name does not fail here but where the null result is first used.
    /// </summary>
    private static GameObject Obj(GameRun run, string name) => run.World.Find(name)!;

    private static Vector2 XY(GameObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);

    /// <summary>
    /// The tolerance of 0.002 world units absorbs what easing and float rounding leave over, while
    /// the drags tested are hundreds of times longer.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 2e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// Reads and writes the state of the running game directly, so a test can force END or SETTING
    /// without playing up to it.
    /// </summary>
    private static GameState State
    {
        get => GameManager.Instance.gameState;
        set => GameManager.Instance.gameState = value;
    }

    /// <summary>
    /// Takes each member through three drags in one run, each starting where the last one left the
    /// object: a press at a distant point, a press on the object, and a press whose release comes
    /// after the level ended.
    /// </summary>
    [Theory]
    //          member              screen-wide  returns on release  returns after the level ended
    [InlineData("CheckColider",     true,        true,               false)]
    [InlineData("Drag",             true,        true,               false)]
    [InlineData("MoveTest",         false,       true,               true)]
    [InlineData("MoveTest2",        false,       false,              false)]
    [InlineData("MoveMask",         false,       false,              false)]
    [InlineData("CheckColiderExit", false,       false,              false)]
    [InlineData("ColiderHippo",     false,       true,               true)]
    [InlineData("GrabFollower",     false,       true,               true)]
    public void EachMemberTakesItsInputFollowsAndReleasesItsOwnWay(string member, bool screenWide, bool returns, bool returnsWhenEnded)
    {
        // These four get smoothFollow 1, which puts them on their target within the frame. The
        // others run without the field, and the hold in PressAndMove gives them time to close the
        // gap.
        var fields = member is "MoveTest2" or "MoveMask" or "CheckColiderExit" or "ColiderHippo" ? ", \"smoothFollow\": 1" : "";
        using var run = Start(OneFollower.Replace("{FOLLOWER}", $"{{ \"type\": \"{member}\"{fields} }}"));
        var mover = Obj(run, "Mover");
        var home = XY(mover);
        var step = new Vector2(1.2f, 0.6f);

        // A press far from the object: only the screen-wide members come along, keeping their offset.
        var away = new Vector2(2f, -1f);
        // The press at (2, -1) is about 3.6 units from the mover at (-1, 1), well outside its
        // radius of 0.4.
        PressAndMove(run, away, away + step);
        Near(screenWide ? home + step : home, XY(mover));
        Release(run, away + step);
        run.Seconds(0.6f);
        // Home is right for both kinds: the screen-wide members in the table also return on
        // release, and the others never moved. A new row that is screen-wide but does not return
        // would fail here.
        Near(home, XY(mover));

        // A press on the object itself moves every member by the pointer's way.
        PressAndMove(run, home, home + step);
        Near(home + step, XY(mover));
        Release(run, home + step);
        run.Seconds(0.6f);
        Near(returns ? home : home + step, XY(mover));

        // A release after the level has ended: only some members still glide home.
        var start = XY(mover);
        // A member that returned starts from (-1, 1) again and is dragged to (-2.2, 0.4). One that
        // stayed is pressed where it was dropped, so the press still hits its collider.
        PressAndMove(run, start, start - step);
        Near(start - step, XY(mover));
        // The state changes while the pointer is still down, so only the release meets the ended
        // level. Set before the press, it would be undone by MoveTest2, which puts the game back
        // into play when pressed.
        State = GameState.END;
        Release(run, start - step);
        run.Seconds(0.6f);
        Near(returnsWhenEnded ? home : start - step, XY(mover));
    }

    /// <summary>
    /// Measures the gap after each frame against the one before it: 2, then 1.4, 0.98, 0.686 and so
    /// on, about 0.028 after twelve frames. Comparing with the measured gap keeps rounding errors
    /// from adding up.
    /// </summary>
    [Fact]
    public void TheFixedFactorFollowClosesThirtyPercentOfTheGapEachFrameAndNeverOvershoots()
    {
        using var run = Start(OneFollower.Replace("{FOLLOWER}", "{ \"type\": \"Drag\" }"));
        var mover = Obj(run, "Mover");
        var home = XY(mover);
        // Pressing the exact centre makes the grab offset zero, so the pointer's target is also
        // the object's.
        Pointer(run, home, true);
        run.Step();
        var target = home + new Vector2(2f, 0f);
        // Reported once only; the pointer stays held at this point through the steps of the loop.
        Pointer(run, target, true);
        float gap = 2f;
        for (int i = 0; i < 12; i++)
        {
            run.Step();
            float now = target.X - XY(mover).X;
            Assert.Equal(gap * 0.7f, now, 3);
            Assert.True(now > 0);
            Assert.Equal(home.Y, XY(mover).Y, 4);
            gap = now;
        }
    }

    /// <summary>
    /// Checks one frame after a jump of the pointer. From home (-1, 1) the object is due at x = 1;
    /// the fixed step covers 30% of the 2 units and leaves it at -0.4, a gap of 1.4, while
    /// smoothFollow 1 arrives at once.
    /// </summary>
    [Theory]
    // smoothFollow  gap left after the first frame of a 2-unit jump
    [InlineData(0f, 1.4f)]
    [InlineData(1f, 0f)]
    public void ASpringBackDecoyLagsByTheFixedStepUnlessTheLayoutAsksForAnExactFollow(float smoothFollow, float firstGap)
    {
        // For 0 the field is left out of the JSON, so the component runs on its own default.
        var fields = smoothFollow > 0 ? $", \"smoothFollow\": {smoothFollow}" : "";
        using var run = Start(OneFollower.Replace("{FOLLOWER}", $"{{ \"type\": \"MoveTest\"{fields} }}"));
        var mover = Obj(run, "Mover");
        var home = XY(mover);
        var press = home + new Vector2(0.1f, 0.2f);
        Pointer(run, press, true);
        run.Step();
        var target = press + new Vector2(2f, 0f);
        Pointer(run, target, true);
        run.Step();
        // The object keeps its grab offset from the pointer.
        Assert.Equal(firstGap, target.X + (home.X - press.X) - XY(mover).X, 3);
        Assert.Equal(home.Y, XY(mover).Y, 3);
        Release(run, target);
        run.Seconds(0.6f);
        Near(home, XY(mover));
    }

    /// <summary>
    /// The expected positions fit a step that adds f times the gap to the pointer and then the
    /// whole offset, so a factor below 1 overshoots the grab offset. With f = 0.5, home (-1, 1) and
    /// press (-0.8, 0.9), the offset is (-0.2, 0.1): the first move goes to (-1.1, 1.05) and the
    /// object settles at (-1.2, 1.1). With f = 1 both equal home.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void HeldStillALayoutFactorMemberJumpsThenSettlesAtThePointerPlusOffsetOverTheFactor(float f)
    {
        using var run = Start(OneFollower.Replace("{FOLLOWER}", $"{{ \"type\": \"MoveMask\", \"smoothFollow\": {f} }}"));
        var mover = Obj(run, "Mover");
        var home = XY(mover);
        var press = home + new Vector2(0.2f, -0.1f);
        var offset = home - press;
        Pointer(run, press, true);
        run.Step();
        // The frame of the press only takes the offset; the first move comes in the frame after
        // it.
        Near(home, XY(mover));
        run.Step();
        Near(home + (1 - f) * offset, XY(mover));
        // The distance to the resting point shrinks by the factor 1 - f each frame, so 120 frames
        // are ample even for 0.25, the slowest case.
        run.Step(120);
        Near(press + offset / f, XY(mover));
    }

    [Fact]
    public void APressAnywhereMovesEveryScreenWideFollowerOfTheLevelAtOnce()
    {
        const string level = """
            { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Move them" },
                { "type": "levelManagerDrag", "state": "levelDefault", "Succes": "#A" } ],
              "children": [
                { "name": "A", "position": [-2, 0], "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "Drag" } ] },
                { "name": "B", "position": [2, 4], "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "Drag" } ] },
                { "name": "C", "position": [0, 2], "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "CheckColider" } ] },
                { "name": "Still", "position": [1, 0], "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "MoveTest" } ] } ] }
            """;
        using var run = Start(level);
        // The order matters: the first three are expected to move, and the last, which needs a
        // press on itself, to stay.
        var names = new[] { "A", "B", "C", "Still" };
        var before = names.Select(n => XY(Obj(run, n))).ToArray();
        var step = new Vector2(-0.7f, 0.9f);
        // The press lands on empty picture, more than two units from the nearest object. Nothing
        // in this level has a tag, so no contact can end it during the drag.
        PressAndMove(run, new Vector2(2.5f, -1.5f), new Vector2(2.5f, -1.5f) + step);
        for (int i = 0; i < 3; i++) Near(before[i] + step, XY(Obj(run, names[i])));
        Near(before[3], XY(Obj(run, "Still")));
    }

    /// <summary>The mover starts inside or outside a tagged object and is dragged to the far side; it is newer, so a press on both picks it.</summary>
    private const string ContactLevel = """
        { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Touch it" },
            { "type": "levelManagerDrag", "state": "levelDefault", "Succes": "#Spot", "Handhint": "#Hand", "hintA": "#Spot", "hintB": "#Spot" } ],
          "children": [
            { "name": "Zone", "tag": "{TAG}", "position": [0, 1], "colliders": [ { "box": { "size": [1, 1] } } ] },
            { "name": "Mover", "position": [{X}, 1], "colliders": [ { "circle": { "radius": 0.3 } } ],
              "components": [ {FOLLOWER} ] },
            { "name": "Spot", "position": [2, 4] },
            { "name": "Stop", "position": [-2, 4] },
            { "name": "Car", "position": [-2, -1] },
            { "name": "Hand", "position": [2, 4], "sprite": "Art/common/hand.svg" } ] }
        """;

    /// <summary>
    /// The follower must be a complete JSON component, as it is pasted in as it stands. The
    /// invariant culture writes -2.5 with a point, which JSON requires whatever the machine's
    /// locale.
    /// </summary>
    private static string Contact(string follower, string tag, float x) =>
        ContactLevel.Replace("{FOLLOWER}", follower).Replace("{TAG}", tag).Replace("{X}", x.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The zone spans x from -0.5 to 0.5 and the mover's radius is 0.3, so they touch while the
    /// mover's centre is within 0.8 of the zone's. A start at -2.5 therefore begins a contact on
    /// the way, and a start at 0 is already in contact and ends it on leaving.
    /// </summary>
    [Theory]
    // The "Object" contact solves as it begins, the other two as they end.
    [InlineData("{ \"type\": \"CheckColider\", \"MainObj\": \"#Spot\" }", "Object", -2.5f, 2.5f, "Mover", "Spot")]
    [InlineData("{ \"type\": \"CheckColider\", \"MainObj2\": \"#Spot\" }", "ObjectExit", 0f, 2.5f, "Mover", "Spot")]
    [InlineData("{ \"type\": \"CheckColiderExit\", \"smoothFollow\": 1, \"Car\": \"#Car\", \"StopCar\": \"#Stop\" }", "Yellow", 0f, 2.5f, "Car", "Stop")]
    [InlineData("{ \"type\": \"GrabFollower\", \"MainObj\": \"#Spot\" }", "Object", -2.5f, 2.5f, "Mover", "Spot")]
    [InlineData("{ \"type\": \"GrabFollower\", \"MainObj2\": \"#Spot\" }", "ObjectExit", 0f, 2.5f, "Mover", "Spot")]
    public void ACheckingFollowerSolvesTheLevelByItsContact(string follower, string tag, float startX, float endX, string glider, string goal)
    {
        using var run = Start(Contact(follower, tag, startX));
        // Shows that the hand is visible at first, so that finding it hidden later proves the
        // contact hid it.
        Assert.True(Obj(run, "Hand").ActiveSelf);
        var mover = Obj(run, "Mover");
        var from = XY(mover);
        Pointer(run, from, true);
        run.Step();
        var to = new Vector2(endX, from.Y);
        // The pointer arrives after 40 frames and waits there for up to 10 more, clamped by
        // Math.Min, so that a lagging mover can still make its contact. The loop stops in the
        // frame that ends play.
        for (int i = 1; i <= 50 && State == GameState.PLAYING; i++)
        {
            Pointer(run, Vector2.Lerp(from, to, Math.Min(1f, i / 40f)), true);
            run.Step();
        }
        Assert.Equal(GameState.END, State);
        // CheckColider and GrabFollower hide the hint hand; CheckColiderExit leaves it to the hint loop.
        bool checker = follower.Contains("CheckColider\"") || follower.Contains("GrabFollower");
        // The closing quote in the search for CheckColider keeps CheckColiderExit from matching,
        // since that name begins the same way.
        Assert.Equal(!checker, Obj(run, "Hand").ActiveSelf);
        Release(run, XY(mover));
        run.Seconds(0.6f);
        // After the release the glider rests on its goal: the mover itself on Spot, or for
        // CheckColiderExit the separate Car on Stop.
        Near(XY(Obj(run, goal)), XY(Obj(run, glider)));
        // The win is given another second before the preference is read, as reaching END does not
        // yet prove that the next level was unlocked.
        run.Seconds(1f);
        Assert.Equal(N + 1, run.World.Prefs.GetInt("MaxLevel"));
        // The mover carries one of the two checkers, so the null fallback picks whichever is
        // there. CheckColiderExit has neither, hence the condition.
        if (checker) Assert.True(mover.GetComponent<CheckColider>()?._collision ?? mover.GetComponent<GrabFollower>()!._collision);
    }

    /// <summary>
    /// Moves the zone and not the mover, so contacts begin and end without any pointer input. Each
    /// change is followed by two frames so that the contact is noticed before the next one.
    /// </summary>
    [Fact]
    public void AContactThatEndsOutsidePlayOrWithATagOfAnotherKindSolvesNothing()
    {
        using var run = Start(Contact("{ \"type\": \"CheckColider\", \"MainObj2\": \"#Spot\" }", "ObjectExit", 0f));
        var zone = Obj(run, "Zone");
        run.Step(2);
        // First case: the tag is the right one, but the contact ends while the game is not in
        // play. The zone drops 2.5 units, well clear of the mover.
        State = GameState.SETTING;
        zone.Transform.Position = new Vector3(0, -1.5f, 0);
        run.Step(2);
        State = GameState.PLAYING;
        zone.Transform.Position = new Vector3(0, 1, 0);
        // Second case: the game is in play again, but the tag has changed before the new contact
        // begins, so neither its beginning nor its end may count.
        zone.Tag = "Object2";
        run.Step(2);
        zone.Transform.Position = new Vector3(0, -1.5f, 0);
        run.Step(2);
        Assert.Equal(GameState.PLAYING, State);
        Assert.False(CheckColider.Instance!._collision);
    }

    /// <summary>
    /// Pins down that an ended level does not block this member: the press itself sets the state
    /// back to PLAYING, and the object follows the drag as usual.
    /// </summary>
    [Fact]
    public void APressOnMoveTest2AfterTheLevelEndedPutsTheGameBackIntoPlay()
    {
        using var run = Start(OneFollower.Replace("{FOLLOWER}", "{ \"type\": \"MoveTest2\", \"smoothFollow\": 1 }"));
        State = GameState.END;
        var home = XY(Obj(run, "Mover"));
        PressAndMove(run, home, home + Vector2.UnitX);
        Assert.Equal(GameState.PLAYING, State);
        Near(home + Vector2.UnitX, XY(Obj(run, "Mover")));
    }

    /// <summary>
    /// Solves a level with a CheckColider first and then drags in one that has none. The solved
    /// flag hangs on a static instance, so this guards against it reaching into the next level and
    /// keeping the object where it was dropped.
    /// </summary>
    [Fact]
    public void ADragInALevelWithoutCheckColiderGlidesHomeWhateverAnEarlierLevelSolved()
    {
        const string withChecker = """
            { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Touch it" },
                { "type": "levelManagerDrag", "state": "levelDefault", "Succes": "#Goal" } ],
              "children": [
                { "name": "Mover", "position": [-1, 1], "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "CheckColider" } ] },
                { "name": "Goal", "tag": "Object", "position": [0.5, 1], "colliders": [ { "box": { "size": [0.5, 0.5] } } ] } ] }
            """;
        // The copy is renamed to Level8 to agree with its key. Two levels are needed, so the run
        // is set up here and not through Start.
        var levels = new Dictionary<int, string> { [7] = withChecker, [8] = OneFollower.Replace("Level7", "Level8").Replace("{FOLLOWER}", "{ \"type\": \"Drag\" }") };
        using var run = new GameRun(levels: levels);
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", 7);
        run.ToGamePlay();
        PressAndMove(run, new Vector2(-1, 1), new Vector2(0.5f, 1), hold: 10);
        Release(run, new Vector2(0.5f, 1));
        run.Seconds(1.5f);
        // Makes sure the first level really left the flag set; without that the second half would
        // prove nothing.
        Assert.True(CheckColider.Instance!._collision);

        GameplayManager.Instance.ClickLevel(8);
        // Both levels call their object Mover, so the lookup waits until the new level has had its
        // frames to load.
        run.Step(2);
        var mover = Obj(run, "Mover");
        var home = XY(mover);
        PressAndMove(run, home, home + Vector2.UnitY);
        Release(run, home + Vector2.UnitY);
        run.Seconds(0.6f);
        Near(home, XY(mover));
    }

    /// <summary>
    /// Without a levelManagerDrag there is nothing to report a win to. The contact must leave the
    /// game in play, log one message and let the mover glide home.
    /// </summary>
    [Fact]
    public void ACheckerInALevelWithoutItsControllerDoesNothingAndSaysSoOnce()
    {
        const string noController = """
            { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Touch it" } ],
              "children": [
                { "name": "Mover", "position": [-1, 1], "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "CheckColider" } ] },
                { "name": "Goal", "tag": "Object", "position": [0.5, 1], "colliders": [ { "box": { "size": [0.5, 0.5] } } ] } ] }
            """;
        using var run = Start(noController);
        // The second round is what tests the "once": the mover has glided home in between, so a
        // fresh contact begins and could log again.
        for (int i = 0; i < 2; i++)
        {
            PressAndMove(run, new Vector2(-1, 1), new Vector2(0.5f, 1), hold: 10);
            Release(run, new Vector2(0.5f, 1));
            run.Seconds(0.6f);
        }
        Assert.Equal(GameState.PLAYING, State);
        Assert.False(CheckColider.Instance!._collision);
        Assert.Single(run.Logs, l => l.Contains("CheckColider: no drag level controller in this level"));
        Near(new Vector2(-1, 1), XY(Obj(run, "Mover")));
    }

    /// <summary>A hippo that starts on the fridge; the fridge is what the pinch scales.</summary>
    private const string HippoLevel = """
        { "name": "Level7", "components": [ { "type": "TextLevelManager", "QuestEN": "Fridge" },
            { "type": "LevelZoomNr", "m_objectt": "#Fridge", "m_minScale": 0.5, "m_maxScale": 3, "ScaleWin": [2, 2] },
            { "type": "LevelManagerZom2", "ObjZoom": "#Fridge", "Succes": "#Fridge", "Tut": "#Pointer" } ],
          "children": [
            { "name": "Fridge", "tag": "Fridge", "position": [1, 1], "colliders": [ { "box": { "size": [0.6, 0.6] } } ] },
            { "name": "Hippo", "position": [0.5, 1], "colliders": [ { "circle": { "radius": 0.3 } } ],
              "components": [ { "type": "ColiderHippo", "smoothFollow": 1, "Fridge": "#Fridge", "obj": "#Inside" } ] },
            { "name": "Inside", "position": [1, 1.2] },
            { "name": "Pointer", "active": false } ] }
        """;

    /// <summary>
    /// Spreads two touches about a centre in screen coordinates, unlike Pointer, which takes world
    /// points. From 100 to 220 the sixth frame has them 160 apart, 80 to each side. With lift false
    /// the fingers stay down, and the caller must clear the touches itself.
    /// </summary>
    private static void Pinch(GameRun run, Vector2 centre, float from, float to, bool lift = true)
    {
        Span<(int, Vector2)> t = stackalloc (int, Vector2)[2];
        for (int i = 0; i <= 10; i++)
        {
            float d = from + (to - from) * i / 10f;
            t[0] = (0, centre - new Vector2(d / 2, 0));
            t[1] = (1, centre + new Vector2(d / 2, 0));
            run.World.Input.ReportTouches(t);
            run.Step();
        }
        if (!lift) return;
        run.World.Input.ClearTouches();
        run.Step(2);
    }

    [Fact]
    public void TheHippoWinsOnlyByAContactWithTheFridgeThatBeginsAfterThePinchReachedTheWinScale()
    {
        using var run = Start(HippoLevel);
        var hippo = Obj(run, "Hippo");
        var zoom = LevelZoomNr.instance!;
        var centre = new Vector2(540, 900);

        // Already touching before the pinch: the contact began too early.
        Pinch(run, centre, 100, 100 * 2.2f, lift: false);
        // The spread of 2.2 is past the win scale of 2, yet the flag stays off while the fingers
        // are down; it is set only once they have lifted.
        Assert.False(zoom.isScale);
        run.World.Input.ClearTouches();
        run.Step(2);
        Assert.True(zoom.isScale);
        run.Step(5);
        // The hippo's edge reaches x = 0.8 and the fridge begins at 0.7, so they touched from the
        // start. That old contact must not win even now that the scale is reached.
        Assert.Equal(GameState.PLAYING, State);

        // Off the fridge and back on without letting go: a new contact, now armed.
        var home = XY(hippo);
        Pointer(run, home, true);
        run.Step();
        // At -0.5 and -2 the hippo is clear of the enlarged fridge, and the repeated -2 gives the
        // end of the contact a frame to be noticed. 0 is still short of the fridge, and 0.5
        // touches it again.
        foreach (var x in new[] { -0.5f, -2f, -2f, 0f, 0.5f })
        {
            Pointer(run, new Vector2(x, home.Y), true);
            run.Step();
        }
        // Contacts are found before the pointer moves the hippo, so the last move counts a frame later.
        Assert.Equal(GameState.PLAYING, State);
        run.Step();
        Assert.Equal(GameState.END, State);
        Assert.True(LevelManagerZom2.Instance!.isWin);
        // The success icon must appear on the fridge, the object the level names in Succes.
        Near(XY(Obj(run, "Fridge")), XY(GameplayManager.Instance.iconTrue!));

        Release(run, XY(hippo));
        run.Seconds(0.6f);
        // After a win the release sends the hippo to the object named in its obj field, not back
        // home.
        Near(XY(Obj(run, "Inside")), XY(hippo));
        run.Seconds(0.5f);
        Assert.Equal(N + 1, run.World.Prefs.GetInt("MaxLevel"));
    }

    [Fact]
    public void BeforeTheWinScaleTheHippoGlidesBackFromTheFridge()
    {
        // Starts the hippo clear of the fridge, so its contact begins during the drag. Only the
        // missing pinch can then be the reason that the level is not won.
        using var run = Start(HippoLevel.Replace("\"position\": [0.5, 1]", "\"position\": [-2, 1]"));
        var hippo = Obj(run, "Hippo");
        var home = XY(hippo);
        PressAndMove(run, home, new Vector2(1, 1), hold: 5);
        Release(run, new Vector2(1, 1));
        run.Seconds(0.6f);
        Assert.Equal(GameState.PLAYING, State);
        Assert.False(LevelManagerZom2.Instance!.isWin);
        Near(home, XY(hippo));
    }

    /// <summary>
    /// Each faulty object is matched by its path and a part of the message, so one object's warning
    /// cannot stand in for another's. Fine shows that a Drag with a collider needs no controller.
    /// </summary>
    [Fact]
    public void ValidateNamesFollowersWhoseLevelLacksTheirControllerAndBadSmoothing()
    {
        const string level = """
            { "name": "Level9", "components": [ { "type": "TextLevelManager", "QuestEN": "x" } ],
              "children": [
                { "name": "Checker", "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "CheckColider" } ] },
                { "name": "Leaver", "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "CheckColiderExit", "smoothFollow": 0.5 } ] },
                { "name": "Hippo", "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "ColiderHippo", "smoothFollow": 1 } ] },
                { "name": "Mask", "components": [ { "type": "MoveMask" } ] },
                { "name": "Fine", "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "Drag" } ] } ] }
            """;
        var warnings = Warnings(level);
        Assert.Contains(warnings, w => w.Contains("Level9/Checker") && w.Contains("no levelManagerDrag"));
        Assert.Contains(warnings, w => w.Contains("Level9/Leaver") && w.Contains("no levelManagerDrag"));
        Assert.Contains(warnings, w => w.Contains("Level9/Hippo") && w.Contains("no LevelZoomNr"));
        Assert.Contains(warnings, w => w.Contains("Level9/Hippo") && w.Contains("no LevelManagerZom2"));
        Assert.Contains(warnings, w => w.Contains("Level9/Mask") && w.Contains("smoothFollow is 0"));
        Assert.Contains(warnings, w => w.Contains("Level9/Mask") && w.Contains("no collider"));
        Assert.DoesNotContain(warnings, w => w.Contains("Level9/Fine"));

        // Adds the controller beside the text component and leaves the rest alone. Only the
        // warnings about levelManagerDrag must go; the hippo still lacks its own two controllers.
        var complete = level.Replace("\"QuestEN\": \"x\" }", "\"QuestEN\": \"x\" }, { \"type\": \"levelManagerDrag\", \"state\": \"levelDefault\" }");
        Assert.DoesNotContain(Warnings(complete), w => w.Contains("no levelManagerDrag"));
    }

    /// <summary>
    /// Parses the JSON against the game's real component types without starting a game, and returns
    /// the warnings as text. The components must be registered first, so that the type names in the
    /// level can be resolved.
    /// </summary>
    internal static List<string> Warnings(string levelJson)
    {
        var registry = new ComponentRegistry();
        new LateralGame().RegisterComponents(registry);
        var content = new ContentRoot(TestPaths.Content, registry);
        var template = content.Parse("Levels/Level9.json", levelJson);
        // Read for its effect and not its value, and before Warnings is taken; removing it as an
        // unused read could leave warnings out of the list.
        _ = template.Prototype;
        return template.Warnings.Select(w => w.ToString()).ToList();
    }
}
