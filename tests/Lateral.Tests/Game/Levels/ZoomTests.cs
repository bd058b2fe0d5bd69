/*
 * Plays small levels with simulated fingers and checks how a pinch scales its object, when the
 * reached scale wins or lets a tap count, what the hint shows, and which level data the validator
 * warns about. Most tests fill a JSON template, open it through Start, move two fingers with Pinch
 * or Touches, one frame per report, and then read the object's scale, the game state or the logged
 * lines. The game's objects are reached through static instances, so these are read only after the
 * run has opened the gameplay screen. The validation tests open no game and pass the JSON to
 * FollowTests.Warnings.
 */
using System.Globalization;
using System.Numerics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class ZoomTests
{
    /// <summary>
    /// The level number the JSON is registered under and the stored MaxLevel that makes the game
    /// open it; a win is recognised by MaxLevel becoming N + 1, which is 28.
    /// </summary>
    private const int N = 27;

    /// <summary>
    /// The words in braces are plain text that Level replaces, not C# interpolation, so the JSON's
    /// own braces need no escaping. WIN fills both the x and the y of ScaleWin.
    /// </summary>
    private const string ZoomLevel = """
        { "name": "Level27", "components": [ { "type": "TextLevelManager", "QuestEN": "Zoom" },
            { "type": "LevelManagerZom", "ObjZoom": "#Ant", "Succes": "#Ant", "Tut": "#Pointer" },
            { "type": "{PINCH}", "m_objectt": "#Ant", "m_minScale": {MIN}, "m_maxScale": {MAX}, "ScaleWin": [{WIN}, {WIN}] } ],
          "children": [
            { "name": "Ant", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.5 } } ] },
            { "name": "Pointer", "active": false } ] }
        """;

    /// <summary>
    /// Numbers are written in the invariant culture because a decimal comma, as in 0,2, would break
    /// the JSON on a machine with such regional settings.
    /// </summary>
    private static string Level(float min, float max, float win, string pinch = "ZoomObj") => ZoomLevel
        .Replace("{PINCH}", pinch)
        .Replace("{MIN}", min.ToString(CultureInfo.InvariantCulture))
        .Replace("{MAX}", max.ToString(CultureInfo.InvariantCulture))
        .Replace("{WIN}", win.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The preferences must be set before ToGamePlay, since opening the gameplay screen reads them
    /// to choose the level. The caller owns the returned run and disposes it.
    /// </summary>
    private static GameRun Start(string level)
    {
        var run = new GameRun(levels: new Dictionary<int, string> { [N] = level });
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", N);
        run.ToGamePlay();
        return run;
    }

    /// <summary>
    /// In screen pixels, not world units; a test that pinches over a given object converts its
    /// position with WorldToScreen first.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 900);

    /// <summary>
    /// Places the fingers left and right of the centre, so they are exactly the given distance
    /// apart: 100 puts them at x 490 and 590. The ids 0 and 1 stay the same from call to call,
    /// which makes successive calls one continuing pinch.
    /// </summary>
    private static void Touches(GameRun run, float distance, Vector2? centre = null)
    {
        var c = centre ?? Centre;
        Span<(int, Vector2)> t = stackalloc (int, Vector2)[2];
        t[0] = (0, c - new Vector2(distance / 2, 0));
        t[1] = (1, c + new Vector2(distance / 2, 0));
        run.World.Input.ReportTouches(t);
        run.Step();
    }

    /// <summary>Two fingers land <paramref name="from"/> pixels apart and move to <paramref name="to"/> in ten frames.</summary>
    private static void Pinch(GameRun run, float from, float to, bool lift = true, Vector2? centre = null)
    {
        // Eleven reports: the landing at the first distance, then ten equal moves. From 100 to 200
        // the spread runs 100, 110 and so on, and the last report is exactly 200.
        for (int i = 0; i <= 10; i++) Touches(run, from + (to - from) * i / 10f, centre);
        // With lift false the fingers stay down, so a test can look at the state during the pinch
        // or carry it on with Touches.
        if (!lift) return;
        Lift(run);
    }

    /// <summary>
    /// Ends the pinch and steps on, so that whatever reacts to the release has run before the
    /// caller checks it.
    /// </summary>
    private static void Lift(GameRun run)
    {
        run.World.Input.ClearTouches();
        run.Step(2);
    }

    /// <summary>
    /// Leaves out z, so expected values can be written as a plain pair.
    /// </summary>
    private static Vector2 Scale(GameRun run)
    {
        var s = run.World.Find("Ant")!.Transform.LocalScale;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Counts over the whole log of the run, so a test that expects nothing new must compare with
    /// the earlier total. The fragment is matched as plain text within the line.
    /// </summary>
    private static int Count(GameRun run, string type, string fragment) => run.Lines(type).Count(l => l.Contains(fragment));

    // A spyhole to spread, and behind it the answer to tap, which grows with it.
    private const string ZoomThenTapLevel = """
        { "name": "Level27", "components": [ { "type": "TextLevelManager", "QuestEN": "Who is it?" },
            { "type": "WinGame", "True": "#Spot" },
            { "type": "LevelManagerZom2", "ObjZoom": "#Hole", "Succes": "#Spot", "Tut": "#Pointer" },
            { "type": "LevelZoomNr", "m_objectt": "#Hole", "m_minScale": 0.5, "m_maxScale": 2, "ScaleWin": [1.5, 1.5] } ],
          "children": [
            { "name": "Hole", "position": [0, 1.5], "scale": 0.5,
              "children": [ { "name": "Visitor", "tag": "Butter", "colliders": [ { "circle": { "radius": 0.4 } } ],
                "components": [ { "type": "Click", "zoom": "#Level27" } ] },
                { "name": "Glass", "sprite": "Art/common/hand.svg",
                  "components": [ { "type": "ScaleFade", "target": "#Hole", "fromScale": 0.5, "toScale": 1.5 } ] } ] },
            { "name": "Spot", "position": [1, 3] },
            { "name": "Pointer", "active": false } ] }
        """;

    /// <summary>
    /// The scale carries over from pinch to pinch, each multiplying it by the ratio of the spreads:
    /// 0.5 × 2.5 = 1.25, then × 2 = 2.5 held at 2, then × 0.5 = 1, then × 2 = 2. Only a tap made
    /// while the last pinch left it at 1.5 or more wins.
    /// </summary>
    [Fact]
    public void ATapWaitingForAPinchCountsOnlyWhileThePinchHasLeftItsObjectAtTheWinScale()
    {
        using var run = Start(ZoomThenTapLevel);
        var hole = run.World.Find("Hole")!;
        Vector2 Visitor() { var p = run.World.Find("Visitor")!.Transform.Position; return new Vector2(p.X, p.Y); }
        void Tap() { var v = Visitor(); run.TapWorld(v.X, v.Y); run.Step(2); }
        int misses = 0;
        // Each call raises the expected total by one before comparing, so a tap must log exactly
        // one miss, and a miss logged between the calls would fail the next one.
        void AssertUnanswered(string when)
        {
            Tap();
            Assert.False(WinGame.Instance.isWin, when);
            Assert.Equal(++misses, run.Lines("miss").Count());
        }

        // The glass over the hole clears as the hole is spread, and darkens again when it is pinched small.
        var glass = run.World.Find("Glass")!.GetComponent<SpriteRenderer>()!;

        AssertUnanswered("a tap before any pinch");
        // The alpha falls in a straight line from 1 at scale 0.5 to 0 at scale 1.5 and stays
        // within those ends: 1.25 gives 0.25, 2 gives 0 and 1 gives 0.5.
        Assert.Equal(1f, glass.Color.A, 3);
        Pinch(run, 100f, 250f);                                   // 0.5 to 1.25: short of 1.5
        AssertUnanswered("a tap after a pinch that stopped short");
        Assert.Equal(0.25f, glass.Color.A, 3);
        Pinch(run, 100f, 200f);                                   // on to 2 (the upper bound)
        Assert.Equal(0f, glass.Color.A, 3);
        Pinch(run, 200f, 100f);                                   // and back down to 1
        AssertUnanswered("a tap after the object was pinched small again");
        Assert.Equal(0.5f, glass.Color.A, 3);

        Pinch(run, 100f, 200f);
        Assert.Equal(new Vector2(2f), new Vector2(hole.Transform.LocalScale.X, hole.Transform.LocalScale.Y));
        Tap();
        Assert.True(WinGame.Instance.isWin);
        // The total is still that of the three unanswered taps: the winning tap logs no miss.
        Assert.Equal(misses, run.Lines("miss").Count());
        run.Seconds(0.6f);
        Assert.Equal(N + 1, run.World.Prefs.GetInt("MaxLevel"));
    }

    /// <summary>
    /// The third row would reach 5 and is held at 3; the fourth would shrink to 0.1 and is held at
    /// 0.4.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 0.2f, 10f, 2f)]    // twice the spread, twice the scale
    [InlineData(200f, 100f, 0.2f, 10f, 0.5f)]
    [InlineData(100f, 500f, 0.2f, 3f, 3f)]     // clamped to the upper bound
    [InlineData(200f, 20f, 0.4f, 10f, 0.4f)]   // and to the lower one
    public void ThePinchScalesInProportionToTheSpreadWithinTheBounds(float from, float to, float min, float max, float expected)
    {
        // A win scale of 9.5 lies above each expected result, so no row can win and the state
        // check after the pinch holds.
        using var run = Start(Level(min, max, 9.5f));
        Pinch(run, from, to);
        Assert.Equal(new Vector2(expected), Scale(run));
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
    }

    [Fact]
    public void WithAPinchAreaOnlyAPinchBegunOverItScales()
    {
        // Adds the field just before the ScaleWin key. The quotes in the search text keep the
        // match to the key itself.
        var level = Level(0.2f, 10f, 9.5f, "LevelZoomNr").Replace("\"ScaleWin\"", "\"pinchArea\": \"#Ant\", \"ScaleWin\"");
        using var run = Start(level);
        var ant = run.World.MainCamera!.WorldToScreen(new Vector3(0, 1.5f, 0));
        var aside = run.World.MainCamera!.WorldToScreen(new Vector3(-2.5f, 4f, 0));

        // This pinch is centred far outside the circle of radius 0.5 around (0, 1.5), so the scale
        // stays 1; the same spread centred on the object then doubles it.
        Pinch(run, 100, 200, centre: new Vector2(aside.X, aside.Y));
        Assert.Equal(Vector2.One, Scale(run));
        Pinch(run, 100, 200, centre: new Vector2(ant.X, ant.Y));
        Assert.Equal(new Vector2(2f), Scale(run));
    }

    /// <summary>
    /// Opens the earlier level first, so that its badge is showing when the zoom level is chosen.
    /// The test needs both halves: the spread badge comes on, and the four others are off.
    /// </summary>
    [Theory]
    [InlineData(26, 27, Mode.ZOOM)]     // from a magnifier level's "Find"
    [InlineData(16, 17, Mode.ZOOM2)]    // from a drag level
    [InlineData(54, 55, Mode.ZOOM2)]
    public void AZoomLevelShowsTheSpreadBadgeAndTakesDownTheOneTheLevelBeforeLeft(int before, int level, Mode kind)
    {
        using var run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}=75"));
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", before);
        run.ToGamePlay();
        // MaxLevel is raised only after the earlier level has opened; set sooner, it would have
        // opened the zoom level at once and left no old badge to take down.
        run.World.Prefs.SetInt("MaxLevel", level);
        var gp = GameplayManager.Instance;
        Assert.Equal(before, gp.currentLevel);
        Assert.False(gp.ZoomOn!.ActiveSelf);
        // The click is posted to the world instead of being called here, so the frames stepped
        // next must run before its effects can be checked.
        run.World.Post(() => gp.ClickLevel(level));
        run.Step(2);
        Assert.Equal(level, gp.currentLevel);
        Assert.Equal(kind, gp.mode);
        Assert.True(gp.ZoomOn.ActiveSelf);
        Assert.All(new[] { gp.DrawOn, gp.DragOn, gp.FindOn, gp.DeleteOn }, b => Assert.False(b!.ActiveSelf));
    }

    /// <summary>
    /// The line with ObjMove and PointMove is also search text: the validation test below replaces
    /// it word for word, so the two must be changed together.
    /// </summary>
    private const string GrowThenUseLevel = """
        { "name": "Level27", "components": [ { "type": "TextLevelManager", "QuestEN": "Zoom" },
            { "type": "LevelManagerZom2", "ObjZoom": "#Leaf", "Succes": "#Leaf", "Tut": "#Pointer", "hintShow": "#Ghost",
              "ObjMove": "#Walker", "PointMove": "#Home" },
            { "type": "LevelZoomNr", "m_objectt": "#Leaf", "m_minScale": 0.5, "m_maxScale": 3, "ScaleWin": [2, 2] } ],
          "children": [
            { "name": "Leaf", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.5 } } ] },
            { "name": "Walker", "position": [-2, 0] },
            { "name": "Home", "position": [2, 1] },
            { "name": "Ghost", "active": false },
            { "name": "Pointer", "active": false } ] }
        """;

    /// <summary>
    /// Follows one level from hint to win and past it. The ghost shows with the hint, goes as soon
    /// as the success is shown, and a later hint does not bring it back.
    /// </summary>
    [Fact]
    public void TheGrowThenUseHintShowsWhereTheGrownObjectGoesUntilTheWinAndTheHelpedOneMovesOnTheWin()
    {
        using var run = Start(GrowThenUseLevel);
        var gameplay = GameplayManager.Instance;
        var ghost = run.World.Find("Ghost")!;
        var walker = run.World.Find("Walker")!;
        gameplay.ShowHintSuccess();
        Assert.True(ghost.ActiveSelf);
        Assert.True(run.World.Find("Pointer")!.ActiveSelf);

        LevelManagerZom2.Instance!.ShowSuccess();
        Assert.False(ghost.ActiveSelf);
        run.Seconds(0.3f);
        // Compared exactly, because the walker must not have moved at all yet; once it has glided
        // to Home, the checks allow for rounding.
        Assert.Equal(new Vector3(-2, 0, 0), walker.Transform.Position);   // it waits for the win
        run.Seconds(2f);
        Assert.Equal(2f, walker.Transform.Position.X, 3);
        Assert.Equal(1f, walker.Transform.Position.Y, 3);

        gameplay.ShowHintSuccess();
        Assert.False(ghost.ActiveSelf);
    }

    /// <summary>
    /// The two fields work only as a pair: both present give no warning, and either one alone gives
    /// it.
    /// </summary>
    [Theory]
    [InlineData("\"ObjMove\": \"#Walker\", \"PointMove\": \"#Home\"", false)]
    [InlineData("\"ObjMove\": \"#Walker\"", true)]
    [InlineData("\"PointMove\": \"#Home\"", true)]
    public void ValidateNamesAMoveOnTheWinWithoutItsOtherHalf(string fields, bool named)
    {
        var level = GrowThenUseLevel.Replace("\"ObjMove\": \"#Walker\", \"PointMove\": \"#Home\"", fields).Replace("Level27", "Level9");
        var warnings = FollowTests.Warnings(level);
        Assert.Equal(named, warnings.Any(w => w.Contains("ObjMove glides to PointMove")));
    }

    /// <summary>
    /// One run goes through the gestures that must not scale and then two that must. Since the
    /// scale is still 1 after the first three parts, the last two results show only what the real
    /// pinches did.
    /// </summary>
    [Fact]
    public void OnlyTwoFingersInPlayScaleAndANewPinchStartsFromTheCurrentScale()
    {
        using var run = Start(Level(0.2f, 10f, 9.5f));
        var ant = run.World.Find("Ant")!;
        var window = run.World.MainCamera!.WorldToScreen(ant.Transform.Position);

        // A mouse drag across the object is no pinch.
        run.World.Input.ReportPointer(window, true);
        run.Step();
        run.World.Input.ReportPointer(window + new Vector2(300, 0), true);
        run.Step(3);
        run.World.Input.ReportPointer(window + new Vector2(300, 0), false);
        run.Step();
        Assert.Equal(Vector2.One, Scale(run));

        // Three fingers are no pinch either.
        Span<(int, Vector2)> three = stackalloc (int, Vector2)[3];
        // The outer fingers move from 100 to 260 pixels on either side of the middle one, a spread
        // that would clearly scale the object if two of the three were taken as a pinch.
        for (int i = 0; i < 5; i++)
        {
            three[0] = (0, Centre);
            three[1] = (1, Centre + new Vector2(100 + 40 * i, 0));
            three[2] = (2, Centre - new Vector2(100 + 40 * i, 0));
            run.World.Input.ReportTouches(three);
            run.Step();
        }
        // The three fingers must be gone before the next part, or its two would not start a pinch
        // of their own.
        Lift(run);
        Assert.Equal(Vector2.One, Scale(run));

        // Outside play the fingers change nothing.
        GameManager.Instance.gameState = GameState.SETTING;
        Pinch(run, 100, 300);
        Assert.Equal(Vector2.One, Scale(run));
        GameManager.Instance.gameState = GameState.PLAYING;

        Pinch(run, 100, 200);
        Assert.Equal(new Vector2(2f), Scale(run));
        // Starts from the scale 2 left by the pinch before: 2 × 1.5 = 3. Starting again from 1
        // would give 1.5.
        Pinch(run, 100, 150);
        Assert.Equal(new Vector2(3f), Scale(run));
    }

    /// <summary>
    /// Fingers on one point have a spread of 0, which cannot serve as the divisor. The first spread
    /// above 0, here 10, becomes the base, so 40 gives a scale of 4.
    /// </summary>
    [Fact]
    public void FingersThatLandOnOnePointMeasureTheSpreadFromTheFirstFrameTheyAreApart()
    {
        // The wide bounds and the win scale of 99 keep the result of 4 from being clamped or
        // ending the level.
        using var run = Start(Level(0.1f, 100f, 99f));
        Touches(run, 0);
        Touches(run, 0);
        Assert.Equal(Vector2.One, Scale(run));
        Touches(run, 10);
        Touches(run, 40);
        var s = Scale(run);
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y));
        Assert.Equal(4f, s.X, 4);
        var zoom = ZoomObj.instance!;
        Assert.Equal(4f, zoom.scaleFactor, 4);
    }

    [Fact]
    public void ReachingTheWinScaleWinsATenthOfASecondLaterAndOnlyOnce()
    {
        using var run = Start(Level(0.2f, 5f, 1.5f));
        // Frames 3 to 10 of this pinch are all past the win scale and each starts a check.
        Pinch(run, 100, 300, lift: false);
        Lift(run);
        run.Seconds(1.5f);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        // One finish event, although eight frames of the pinch were past the win scale.
        Assert.Equal(1, Count(run, "event", "\"_finish\""));
        // Two of these sounds belong to a single win, as in the test below; a second win would log
        // more.
        Assert.Equal(2, Count(run, "sound", "\"index\":1"));
        Assert.Equal(N + 1, run.World.Prefs.GetInt("MaxLevel"));
    }

    [Fact]
    public void APinchEndingExactlyOnTheWinScaleWinsAfterATenthOfASecond()
    {
        using var run = Start(Level(0.2f, 5f, 1.5f));
        // Stops at 1.49, just under the win scale, and waits there to show that holding still does
        // not win. The report of 150 then makes it exactly 1.5.
        Pinch(run, 100, 149, lift: false);
        run.Step(10);
        Assert.Equal(0, Count(run, "sound", "\"index\":1"));
        Touches(run, 150);
        // Three frames after reaching the scale there is no win yet, and three more bring it,
        // which brackets the delay from both sides.
        run.Step(3);
        Assert.Equal(0, Count(run, "sound", "\"index\":1"));
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
        run.Step(3);
        Assert.Equal(2, Count(run, "sound", "\"index\":1"));
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        // The tick stands at the height of the object named by Succes, whose y is 1.5 in the
        // level.
        Assert.Equal(1.5f, GameplayManager.Instance.iconTrue!.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The flag changes only when the fingers lift. Spreading to 1.5 leaves it false until the
    /// release, and pinching back to 1 leaves it true until the next one.
    /// </summary>
    [Fact]
    public void IsScaleFollowsTheLastFinishedPinchAndHoldsStillDuringOne()
    {
        using var run = Start(Level(0.2f, 5f, 1.5f, pinch: "LevelZoomNr").Replace("LevelManagerZom\"", "LevelManagerZom2\""));
        var zoom = LevelZoomNr.instance!;
        run.Step();
        Assert.False(zoom.isScale);
        Pinch(run, 100, 150, lift: false);
        Assert.False(zoom.isScale);
        Lift(run);
        Assert.True(zoom.isScale);
        Pinch(run, 150, 100, lift: false);
        Assert.True(zoom.isScale);
        Lift(run);
        Assert.False(zoom.isScale);
        // With this pair of components, reaching the win scale does not by itself end the level.
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
    }

    [Theory]
    [InlineData("LevelManagerZom", "ZoomObj")]
    [InlineData("LevelManagerZom2", "LevelZoomNr")]
    public void TheHintPointsAtTheObjectToPinchAndTheFirstKindStopsAfterTheWin(string controller, string pinch)
    {
        using var run = Start(Level(0.2f, 5f, 1.5f, pinch).Replace("LevelManagerZom\"", controller + "\""));
        var gameplay = GameplayManager.Instance;
        var pointer = run.World.Find("Pointer")!;
        gameplay.ShowHintSuccess();
        Assert.True(pointer.ActiveSelf);
        Assert.Equal(new Vector3(0, 1.5f, 0), pointer.Transform.Position);

        // Hidden by hand, so that finding it active after the win can only come from the second
        // hint.
        pointer.SetActive(false);
        gameplay.WinLevel(1);
        gameplay.ShowHintSuccess();
        Assert.Equal(controller == "LevelManagerZom2", pointer.ActiveSelf);
    }

    /// <summary>
    /// A win scale equal to the upper bound can still be reached and gives no warning; 3.5 over a
    /// bound of 3 does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3f, 2f, null)]
    [InlineData(0.5f, 3f, 3f, null)]
    [InlineData(4f, 3f, 2f, "m_minScale 4 is above m_maxScale 3")]
    [InlineData(0.5f, 3f, 3.5f, "can never be reached")]
    public void ValidateNamesBoundsThatCrossAndAWinScaleOutOfReach(float min, float max, float win, string? problem)
    {
        foreach (var pinch in new[] { "ZoomObj", "LevelZoomNr" })
        {
            var warnings = FollowTests.Warnings(Level(min, max, win, pinch).Replace("Level27", "Level9"));
            // Keeps only the warnings about the bounds and the win scale, so that others this
            // small level may raise do not disturb the check.
            var mine = warnings.Where(w => w.Contains(": m_") || w.Contains("ScaleWin")).ToList();
            if (problem == null) Assert.Empty(mine);
            else Assert.Contains(mine, w => w.Contains(problem));
        }
    }

    [Theory]
    [InlineData("\"target\": \"#Ant\", \"fromScale\": 1, \"toScale\": 2", null)]
    [InlineData("\"fromScale\": 1, \"toScale\": 2", "target is missing")]
    [InlineData("\"target\": \"#Ant\", \"fromScale\": 2, \"toScale\": 2", "never fades")]
    public void ValidateNamesAFadeWithNoTargetOrNoRange(string fields, string? problem)
    {
        // Adds a Glass object after the pointer. The closing brackets after the fields end the
        // component, the component list and the object, in that order.
        var level = Level(0.5f, 3f, 2f).Replace("Level27", "Level9").Replace("""{ "name": "Pointer", "active": false }""",
            """{ "name": "Pointer", "active": false }, { "name": "Glass", "sprite": "Art/common/hand.svg", "components": [ { "type": "ScaleFade", """ + fields + " } ] }");
        var mine = FollowTests.Warnings(level).Where(w => w.Contains("Glass")).ToList();
        if (problem == null) Assert.Empty(mine);
        else Assert.Contains(mine, w => w.Contains(problem));
    }
}
