/*
 * Checks the magnifier levels, both the kind won by bringing the lens to one cat and the kind won
 * by collecting numbered objects. Most cases fill a JSON template, boot it through Start, then
 * either report pointer positions or set a transform directly, and step frames before asserting on
 * positions, flags and the run's recorded lines. The level must be running before Obj, Pointer or
 * the manager singletons are used, since they read the current world and its camera. Two cases
 * need no running game: content validation, which parses templates, and the geometry checks on
 * GrabGlass and CircleClip.
 */
using System.Numerics;
using Lateral.Desktop;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class SearchTests
{
    /// <summary>
    /// Serves as the level's key in the dictionary, as the MaxLevel preference and in the expected
    /// MaxLevel after a win. The template's root name and the "Level12/..." paths spell the number
    /// out, so they have to change with it.
    /// </summary>
    private const int SearchLevel = 12;
    private const int FindLevel = 14;

    /// <summary>A search level: the magnifier starts bottom right, the hidden "Cat" sits top left.</summary>
    private const string Search = """
        { "name": "Level12", "components": [ { "type": "TextLevelManager", "QuestEN": "Find the cat" },
            { "type": "LevelManagerSearch", "hintA": "#A", "hintB": "#B", "Succes": "#S", "Handhint": "#Hand",
              "sp": "#Picture", "levelshow": {LEVELSHOW}, "Glass": "#Glass", "True": "#T", "_target": "#Target" } ],
          "children": [
            { "name": "Picture", "position": [0, 1.5], "sprite": "Art/common/star_on.svg" },
            { "name": "Cat", "tag": "Cat", "position": [-2, 4], "colliders": [ { "circle": { "radius": 0.2 } } ] },
            { "name": "Glass", "position": [2, -1], "components": [ { "type": "MoveGlass" } ],
              "children": [ { "name": "Mask", "colliders": [ { "circle": { "radius": 0.2 } } ], "components": [ { "type": "CheckMask" } ] } ] },
            { "name": "Target", "position": [-1.8, 3.9] },
            { "name": "S", "position": [1, 1] },
            { "name": "T", "position": [-1, 2.5] },
            { "name": "A", "position": [2, 0] },
            { "name": "B", "position": [0, 3] },
            { "name": "Hand", "sprite": "Art/common/hand.svg" } ] }
        """;

    /// <summary>A find level with {TARGET} required, two slots and the hidden objects {HIDDEN}.</summary>
    private const string Find = """
        { "name": "Level14", "components": [ { "type": "TextLevelManager", "QuestEN": "Find them" },
            { "type": "LevelManagerFind", "targetObject": {TARGET}, "ObjFind": ["#Slot0", "#Slot1"],
              "HintObject": ["#Hidden0", "#Hidden1"], "Succes": "#S" } ],
          "children": [
            { "name": "Slot0", "position": [-2, 4.5] },
            { "name": "Slot1", "position": [2, 4.5] },
            { "name": "S", "position": [0, 3] },
            { "name": "Finder", "position": [0, -1.5], "colliders": [ { "circle": { "radius": 0.3 } } ], "components": [ { "type": "GlassFind" } ] },
            {HIDDEN} ] }
        """;

    /// <summary>
    /// The tag carries the slot number as text: tag "0" flies to the first entry of ObjFind, "1" to
    /// the second. Sorting order 2 is the starting value that the peek and hint tests compare
    /// against.
    /// </summary>
    private static string Hidden(string name, string tag, float x, float y) =>
        $$"""{ "name": "{{name}}", "tag": "{{tag}}", "position": [{{x}}, {{y}}], "sortingOrder": 2, "sprite": "Art/common/star_on.svg", "colliders": [ { "circle": { "radius": 0.3 } } ] }""";

    /// <summary>
    /// The objects stand at (-2, 1) and (2, 1), below their own slots and well apart, so a finder
    /// of radius 0.3 placed on one cannot touch the other.
    /// </summary>
    private static readonly string TwoHidden = Hidden("Hidden0", "0", -2, 1) + ", " + Hidden("Hidden1", "1", 2, 1);

    /// <summary>
    /// Plain text substitution: hidden must be one or more complete JSON objects joined by commas
    /// with no trailing comma, because the template closes the children array straight after it.
    /// </summary>
    private static string FindLevelJson(int target, string hidden) => Find.Replace("{TARGET}", target.ToString()).Replace("{HIDDEN}", hidden);

    /// <summary>
    /// The dictionary holds just this level and shipped levels are off, so MaxLevel has to name it
    /// before ToGamePlay for play to open on it. Preferences are written first because the boot
    /// reads them. The caller owns the returned run and disposes it.
    /// </summary>
    private static GameRun Start(int level, string json)
    {
        var run = new GameRun(levels: new Dictionary<int, string> { [level] = json }, withShippedLevels: false);
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", level);
        run.ToGamePlay();
        return run;
    }

    private static GameRun StartSearch(bool levelshow = false) =>
        Start(SearchLevel, Search.Replace("{LEVELSHOW}", levelshow ? "true" : "false"));

    /// <summary>
    /// Searches below LevelHolder in the world that is current at the moment of the call, and
    /// throws with the path, so a misspelt name fails here instead of as a null later.
    /// </summary>
    private static GameObject Obj(string path) => World.Current!.Find("LevelHolder/" + path)
        ?? throw new InvalidOperationException("no " + path);

    private static Vector2 Xy(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    /// <summary>
    /// Input is reported in screen coordinates, so the world point goes through the main camera
    /// first. This only records the pointer; nothing reacts until the run is stepped.
    /// </summary>
    private static void Pointer(GameRun run, Vector2 world, bool held) =>
        run.World.Input.ReportPointer(run.World.MainCamera!.WorldToScreen(new Vector3(world, 0)), held);

    /// <summary>
    /// The pointer is reported again before every step. After a release, the first of these frames
    /// is the press itself, which moves nothing yet, so Hold with 1 frame tests the press alone.
    /// </summary>
    private static void Hold(GameRun run, Vector2 world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Pointer(run, world, true);
            run.Step();
        }
    }

    /// <summary>
    /// Steps once after reporting the pointer as up, so that the game sees the release before a
    /// following Hold begins a new press.
    /// </summary>
    private static void Release(GameRun run, Vector2 world)
    {
        Pointer(run, world, false);
        run.Step();
    }

    private static int Finishes(GameRun run) => run.Lines("event").Count(l => l.Contains("\"_finish\""));

    /// <summary>
    /// The tolerance is a distance, not a per-axis limit, and a point exactly that far away still
    /// passes.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    // ---------------- the magnifier ----------------

    [Theory]
    [InlineData(true, 10f, 1.5f, 3.38f, 1.95f)]     // far right: rests on the right edge
    [InlineData(true, -10f, 1.5f, -3.38f, 1.95f)]
    [InlineData(true, 0f, 20f, -0.9f, 5.09f)]       // far up: the top edge
    [InlineData(true, 0f, -20f, -0.9f, -1.99f)]
    [InlineData(true, 1f, 1f, 0.1f, 1.45f)]         // inside: the finger's point, up and to the left of it
    [InlineData(false, 1f, 1f, 1f, 1f)]             // a mouse: the lens centres on the pointer
    [InlineData(false, 10f, 1.5f, 3.38f, 1.5f)]
    [InlineData(false, 0f, -20f, 0f, -1.99f)]
    public void TheMagnifierRestsAtThePointersPointClampedIntoThePicture(bool touch, float fx, float fy, float gx, float gy)
    {
        // The rows imply a touch offset of (-0.9, 0.45) and limits of ±3.38 across and -1.99 to
        // 5.09 up. A touch at (1, 1) aims at (0.1, 1.45), while one at (10, 1.5) aims at (9.1,
        // 1.95) and is held at x 3.38.
        using var run = StartSearch();
        run.World.Input.PointerIsTouch = touch;
        var glass = Obj("Level12/Glass");
        // The lens eases toward its goal, covering 0.3 of the remaining way each frame, so 120
        // frames leave a distance far below the tolerance.
        Hold(run, new Vector2(fx, fy), 120);
        AssertNear(new Vector2(gx, gy), Xy(glass));
        // Letting go must not move the lens: it is checked again ten frames later at the same
        // point.
        Release(run, new Vector2(fx, fy));
        run.Step(10);
        AssertNear(new Vector2(gx, gy), Xy(glass));
    }

    [Fact]
    public void ANewPressEasesFromWhereTheMagnifierStandsTowardTheNewFinger()
    {
        using var run = StartSearch();
        var glass = Obj("Level12/Glass");
        // Same touch offset as in the clamping rows. The first finger at (1, 1) therefore leaves
        // the lens at rest at (0.1, 1.45).
        var offset = new Vector2(-0.9f, 0.45f);
        run.World.Input.PointerIsTouch = true;
        Hold(run, new Vector2(1, 1), 100);
        Release(run, new Vector2(1, 1));
        var rest = Xy(glass);

        // The press frame only takes the position; the first held frame covers 0.3 of the way to the new
        // finger's point, whatever offset the magnifier had to the old finger.
        var finger = new Vector2(-1, 3);
        Hold(run, finger, 1);
        AssertNear(rest, Xy(glass));
        Hold(run, finger, 1);
        // With rest (0.1, 1.45) and goal (-1.9, 3.45), one held frame adds 0.3 of (-2, 2) and
        // gives (-0.5, 2.05).
        AssertNear(rest + (finger + offset - rest) * 0.3f, Xy(glass));
        Hold(run, finger, 100);
        AssertNear(finger + offset, Xy(glass));
    }

    [Fact]
    public void TheMagnifierStaysStillOutOfPlay()
    {
        using var run = StartSearch();
        var glass = Obj("Level12/Glass");
        var start = Xy(glass);
        // Set after the level has started, because booting into play would otherwise decide the
        // state. The pointer is still reported on all 30 frames, so it is the state that keeps the
        // lens still.
        GameManager.Instance.gameState = GameState.SETTING;
        Hold(run, new Vector2(-1, 2), 30);
        AssertNear(start, Xy(glass));
    }

    // ---------------- the search success ----------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TouchingTheCatSettlesTheMagnifierAndWinsWithTheTickAtTrue(bool levelshow)
    {
        using var run = StartSearch(levelshow);
        var gp = GameplayManager.Instance;
        Assert.Equal(Mode.SEARCH, gp.mode);
        Assert.True(gp.FindOn!.ActiveSelf);
        var glass = Obj("Level12/Glass");
        var picture = Obj("Level12/Picture").GetComponent<SpriteRenderer>()!;

        // The mouse pointer on the cat lands the lens on it.
        for (int i = 0; i < 60 && GameManager.Instance.gameState == GameState.PLAYING; i++) Hold(run, new Vector2(-2, 4), 1);
        // The loop ends as soon as the contact changes the state, so the checks below see the
        // moment of contact. The lens starts at (2, -1), about 6.4 away, and easing covers that in
        // far fewer than 60 frames.
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Single(run.Lines("sound"), l => l.Contains("\"index\":1"));
        Assert.Single(run.Lines("vibrate"));
        AssertNear(new Vector2(-1, 2.5f), Xy(gp.iconTrue!));
        // The state, sound, vibration and tick come with the contact, but the win itself is
        // delayed. It has to arrive within the next 0.55 seconds.
        Assert.False(gp.iswin);

        run.Seconds(0.55f);
        Assert.True(gp.iswin);
        Assert.Equal(SearchLevel + 1, run.World.Prefs.GetInt("MaxLevel"));
        Assert.True(gp.iconTrue!.ActiveSelf);
        // The lens ends on the "_target" object at (-1.8, 3.9), not on the cat at (-2, 4) where
        // the pointer was aiming.
        AssertNear(new Vector2(-1.8f, 3.9f), Xy(glass));
        run.Seconds(0.6f);
        // With levelshow on, the "sp" picture has faded to alpha 0 by 1.15 seconds after the
        // contact; with it off, the picture stays opaque.
        Assert.Equal(levelshow ? 0f : 1f, picture.Color.A, 3);
    }

    [Fact]
    public void OnlyTheFirstCatContactWinsEvenWhenTheGameIsBackInPlay()
    {
        using var run = StartSearch();
        var glass = Obj("Level12/Glass");
        var cat = new Vector2(-2, 4);

        // The contact counts outside play too: the settings panel is open.
        GameManager.Instance.gameState = GameState.SETTING;
        // Moves the lens by its transform, because the pointer does not drive it outside play.
        glass.Transform.Position = new Vector3(cat, 0);
        run.Step();
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        run.Seconds(1f);
        Assert.Equal(1, Finishes(run));

        // Closing the settings puts the game back in play; leaving the cat and touching it again is no second win.
        for (int i = 0; i < 3; i++)
        {
            GameManager.Instance.gameState = GameState.PLAYING;
            // The lens goes back to its starting place for a frame so that the next move onto the
            // cat is a fresh contact and not the old one continuing.
            glass.Transform.Position = new Vector3(2, -1, 0);
            run.Step();
            glass.Transform.Position = new Vector3(cat, 0);
            run.Step();
        }
        run.Seconds(1f);
        Assert.Equal(1, Finishes(run));
        // Counted over the whole run, so this covers the first contact and the three later ones
        // together.
        Assert.Single(run.Lines("sound"), l => l.Contains("\"index\":1"));
        Assert.Single(run.Lines("vibrate"));
    }

    [Fact]
    public void TheVibrationIsSkippedWhenTurnedOff()
    {
        using var run = StartSearch();
        // Written after the level has started and before the contact, so the preference has to be
        // honoured without reloading the level.
        run.World.Prefs.SetInt("VibrateOff", 1);
        Obj("Level12/Glass").Transform.Position = new Vector3(-2, 4, 0);
        run.Step();
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Empty(run.Lines("vibrate"));
    }

    // ---------------- the find level ----------------

    [Theory]
    [InlineData(1, true)]    // the first arrival wins; the second does nothing more
    [InlineData(2, true)]
    [InlineData(0, false)]   // never won
    [InlineData(3, false)]   // more than there are: never won
    public void AFindLevelWinsOnTheArrivalThatReachesTheTarget(int target, bool won)
    {
        // Arrivals bring the count to 1 and then 2. Target 1 is met at the first and must not win
        // again at the second; 0 and 3 are never equal to the count, and the 0 row would fail if
        // the win only asked for at least the target.
        using var run = Start(FindLevel, FindLevelJson(target, TwoHidden));
        var gp = GameplayManager.Instance;
        Assert.Equal(Mode.FIND, gp.mode);
        var finder = Obj("Level14/Finder");
        var find = LevelManagerFind.Instance!;

        foreach (var (name, x) in new[] { ("Hidden0", -2f), ("Hidden1", 2f) })
        {
            finder.Transform.Position = new Vector3(x, 1, 0);
            run.Step();
            // The collider goes off in the very step of the touch, long before the object lands,
            // which is what keeps a second pass from finding it again.
            Assert.False(Obj("Level14/" + name).GetComponent<Collider2D>()!.Enabled);
        }
        // Going back over a found object sends it nowhere again.
        finder.Transform.Position = new Vector3(-2, 1, 0);
        run.Step();

        run.Seconds(1.6f);
        // Both arrivals are counted even when the target was 1, so counting does not stop once the
        // level is won.
        Assert.Equal(2, find.countObject);
        AssertNear(new Vector2(-2, 4.5f), Xy(Obj("Level14/Hidden0")));
        AssertNear(new Vector2(2, 4.5f), Xy(Obj("Level14/Hidden1")));
        // Leaves time for the delayed win. In the rows that should not win, it also gives a wrong
        // win the chance to show up before the checks.
        run.Seconds(1f);
        Assert.Equal(won, gp.iswin);
        Assert.Equal(won ? 1 : 0, Finishes(run));
        Assert.Equal(won ? 1 : 0, run.Lines("sound").Count(l => l.Contains("\"index\":1")));
        Assert.Equal(won ? FindLevel + 1 : FindLevel, run.World.Prefs.GetInt("MaxLevel"));
    }

    [Fact]
    public void AFoundObjectThatPeeksShowsInFrontOfItsCoverFirstAndItsSignGoesAtOnce()
    {
        // Puff0 is appended as a third child next to Hidden0, and the manager's extra fields are
        // spliced in after "Succes". The replacement needs that exact spacing; if the template's
        // text changes, it silently does nothing.
        string json = FindLevelJson(1, TwoHidden + """, { "name": "Puff0", "position": [-1.6, 1.6] }""")
            .Replace("\"Succes\": \"#S\"", "\"Succes\": \"#S\", \"peek\": 0.6, \"hideWhenFound\": [\"#Puff0\"]");
        using var run = Start(FindLevel, json);
        var hidden = Obj("Level14/Hidden0");
        var other = Obj("Level14/Hidden1");
        var puff = Obj("Level14/Puff0");
        Obj("Level14/Finder").Transform.Position = new Vector3(-2, 1, 0);
        run.Step();

        // Found: its sign is gone, it is drawn in front of the covers (order 3), and it stays where it was found.
        Assert.False(puff.ActiveSelf);
        Assert.True(hidden.GetComponent<SpriteRenderer>()!.SortingOrder > 3);
        Assert.Equal(2, other.GetComponent<SpriteRenderer>()!.SortingOrder);
        // Half a second is still inside the 0.6 second peek, so the object should have risen by at
        // least 0.1 but no more than PeekHop, without drifting sideways or being counted.
        run.Seconds(0.5f);
        var p = Xy(hidden);
        Assert.Equal(-2f, p.X, 3);
        Assert.InRange(p.Y, 1.1f, 1f + LevelManagerFind.PeekHop + 1e-3f);
        Assert.Equal(0, LevelManagerFind.Instance!.countObject);

        // Then it flies to its slot, and its arrival counts.
        run.Seconds(1.7f);
        AssertNear(new Vector2(-2, 4.5f), Xy(hidden));
        Assert.Equal(1, LevelManagerFind.Instance!.countObject);
        // By now 2.8 seconds have passed since the touch, enough for a two second wait lengthened
        // by the 0.6 second peek.
        run.Seconds(0.6f);
        Assert.True(GameplayManager.Instance.iswin);
    }

    [Fact]
    public void TheWinComesTwoSecondsAfterTheLastTouchEvenOutOfPlay()
    {
        using var run = Start(FindLevel, FindLevelJson(1, TwoHidden));
        var gp = GameplayManager.Instance;
        GameManager.Instance.gameState = GameState.SETTING;
        Obj("Level14/Finder").Transform.Position = new Vector3(2, 1, 0);
        run.Step();
        // The two checks, at 1.9 and 2.1 seconds, bracket the delay. The state stays at SETTING
        // throughout, so neither the find nor the win timer may depend on play.
        run.Seconds(1.9f);
        Assert.False(gp.iswin);
        run.Seconds(0.2f);
        Assert.True(gp.iswin);
        // The tick appears at the "Succes" object, which the template puts at (0, 3).
        AssertNear(new Vector2(0, 3), Xy(gp.iconTrue!));
    }

    [Theory]
    [InlineData("7", true)]    // a number past the slots: ignored, said once
    [InlineData("-1", true)]
    [InlineData("seven", false)] // not a number: not a hidden object at all
    [InlineData("Untagged", false)]
    public void AHiddenObjectWithoutASlotIsIgnored(string tag, bool reported)
    {
        // The stray stands at (0, 1), straight above the finder's home at (0, -1.5) and clear of
        // the two proper objects, so the finder touches nothing else on its way.
        var hidden = Hidden("Stray", tag, 0, 1) + ", " + Hidden("Hidden0", "0", -2, 1) + ", " + Hidden("Hidden1", "1", 2, 1);
        using var run = Start(FindLevel, FindLevelJson(2, hidden));
        var finder = Obj("Level14/Finder");
        var stray = Obj("Level14/Stray");
        // Three separate contacts, each followed by a frame away, show that a number without a
        // slot is logged once and not once per touch.
        for (int i = 0; i < 3; i++)
        {
            finder.Transform.Position = new Vector3(0, 1, 0);
            run.Step();
            finder.Transform.Position = new Vector3(0, -1.5f, 0);
            run.Step();
        }
        run.Seconds(2f);
        AssertNear(new Vector2(0, 1), Xy(stray));
        // A collider still on means that the stray was never taken as found; a found object has
        // its collider turned off.
        Assert.True(stray.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(0, LevelManagerFind.Instance!.countObject);
        Assert.Equal(reported ? 1 : 0, run.Logs.Count(l => l.Contains("find level: Stray")));
    }

    [Fact]
    public void ValidationReportsNumbersWithoutASlotAndTargetsThatCannotBeReached()
    {
        // No game is run here. The registry is needed so that the parser knows the game's
        // component types and can check their fields.
        var registry = new ComponentRegistry();
        new LateralGame().RegisterComponents(registry);
        var content = new ContentRoot(TestPaths.Content, registry);
        List<string> Warnings(string json)
        {
            var template = content.Parse("Levels/Level14.json", json);
            // Prototype is read for its effect and its value dropped; Warnings is collected only
            // afterwards, so keep this order.
            _ = template.Prototype;
            return template.Warnings.Select(w => w.ToString()).ToList();
        }

        Assert.Empty(Warnings(FindLevelJson(2, TwoHidden)));
        // Tag 2 would need a third entry in ObjFind, which has two. The warning must name both the
        // object and the field.
        var stray = Warnings(FindLevelJson(2, TwoHidden + ", " + Hidden("Stray", "2", 0, 1)));
        Assert.Single(stray);
        Assert.Contains("Stray", stray[0]);
        Assert.Contains("ObjFind", stray[0]);
        // With two hidden objects the reachable targets are 1 and 2, so 0 and 3 sit just outside
        // on either side. The filter tolerates other warnings but wants exactly one about this
        // field.
        Assert.Single(Warnings(FindLevelJson(0, TwoHidden)), w => w.Contains("targetObject"));
        Assert.Single(Warnings(FindLevelJson(3, TwoHidden)), w => w.Contains("targetObject"));
        // Adds fields to the manager of a level that is otherwise free of warnings, so whatever is
        // reported comes from them.
        string With(string fields) => FindLevelJson(2, TwoHidden).Replace("\"Succes\": \"#S\"", "\"Succes\": \"#S\", " + fields);
        // hideWhenFound may have as many entries as there are slots, here two; the third entry in
        // the next check is one too many.
        Assert.Empty(Warnings(With("\"peek\": 0.6, \"hideWhenFound\": [\"#S\", \"#S\"]")));
        Assert.Single(Warnings(With("\"hideWhenFound\": [\"#S\", \"#S\", \"#S\"]")), w => w.Contains("hideWhenFound"));
        Assert.Single(Warnings(With("\"peek\": -1")), w => w.Contains("peek"));
    }

    // ---------------- hints ----------------

    [Fact]
    public void TheSearchHintGlidesTheHandAgainAndAgainUntilTheWin()
    {
        using var run = StartSearch();
        var gp = GameplayManager.Instance;
        var hand = Obj("Level12/Hand");
        // The template neither hides the hand nor gives it an order, so both the hidden state and
        // order 6 are set when the level starts.
        Assert.False(hand.ActiveSelf);
        Assert.Equal(6, hand.GetComponent<SpriteRenderer>()!.SortingOrder);

        gp.ShowHintSuccess();
        Assert.True(gp.useHint);
        Assert.False(gp.btnHint!.ActiveSelf);
        Assert.True(hand.ActiveSelf);
        // The glide runs from hintA at (2, 0) to hintB at (0, 3) in about two seconds, so at 1.98
        // the hand is almost at its end.
        run.Seconds(1.98f);
        AssertNear(new Vector2(0, 3), Xy(hand), 0.05f);
        // The first glide's end meets the loop's next glide: the hand stays shown and starts over, every time.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            run.Seconds(0.5f);
            Assert.True(hand.ActiveSelf);
            // Half a second is a quarter of a glide: (2, 0) plus a quarter of (-2, 3) is (1.5,
            // 0.75). The check really falls at 0.48 seconds, which the 0.05 tolerance absorbs.
            AssertNear(new Vector2(1.5f, 0.75f), Xy(hand), 0.05f);
            run.Seconds(1.5f);
        }

        Obj("Level12/Glass").Transform.Position = new Vector3(-2, 4, 0);
        run.Step();
        run.Seconds(2.6f);
        Assert.True(gp.iswin);
        Assert.False(hand.ActiveSelf);
        // The single finish event must also carry "_yes" in this run, where the hint was used.
        Assert.Single(run.Lines("event"), l => l.Contains("\"_finish\"") && l.Contains("\"_yes\""));
    }

    [Fact]
    public void TheFindHintBringsTheHiddenObjectsToTheFrontUntilTheWin()
    {
        using var run = Start(FindLevel, FindLevelJson(1, TwoHidden));
        var gp = GameplayManager.Instance;
        var renderers = new[] { "Hidden0", "Hidden1" }.Select(n => Obj("Level14/" + n).GetComponent<SpriteRenderer>()!).ToArray();
        gp.ShowHintSuccess();
        // The hint lifts the objects from their template order of 2 to 4.
        Assert.All(renderers, r => Assert.Equal(4, r.SortingOrder));

        // Put back to 2 so that the later ShowHint call would be visible if it still did anything.
        // After the win it must leave the value alone.
        renderers[0].SortingOrder = 2;
        Obj("Level14/Finder").Transform.Position = new Vector3(2, 1, 0);
        run.Step();
        run.Seconds(2.2f);
        Assert.True(gp.iswin);
        LevelManagerFind.Instance!.ShowHint();
        Assert.Equal(2, renderers[0].SortingOrder);
    }

    /// <summary>
    /// Turns the find template into one with a draggable lens, a hint hand and a target of 2. Each
    /// replacement matches the template's exact text and is silently skipped when that text
    /// differs, so edit the two together.
    /// </summary>
    private static string GrabFinderLevel(string hidden) => FindLevelJson(2, hidden)
        .Replace("\"Succes\": \"#S\" }", "\"Succes\": \"#S\", \"Handhint\": \"#Hand\", \"Finder\": \"#Finder\" }")
        .Replace("{ \"type\": \"GlassFind\" }", "{ \"type\": \"GrabGlass\", \"margin\": 0.5 }")
        .Replace("{ \"name\": \"S\", \"position\": [0, 3] },", "{ \"name\": \"S\", \"position\": [0, 3] }, { \"name\": \"Hand\", \"active\": false, \"sprite\": \"Art/common/hand.svg\" },");

    [Fact]
    public void TheGrabbedMagnifierMovesOnlyByAPressOnItsLensAndStaysInsideThePicture()
    {
        using var run = Start(FindLevel, GrabFinderLevel(TwoHidden));
        var finder = Obj("Level14/Finder");
        var home = Xy(finder);

        // A drag that begins beside the lens leaves it where it is, even across a hidden object.
        Hold(run, home + new Vector2(1.5f, 0.5f), 2);
        // The press began about 1.58 from the lens centre, outside its 0.3 radius. Passing over
        // Hidden0 with the pointer then neither picks the lens up nor finds the object.
        Hold(run, new Vector2(-2, 1), 10);
        Release(run, new Vector2(-2, 1));
        AssertNear(home, Xy(finder));
        Assert.True(Obj("Level14/Hidden0").GetComponent<Collider2D>()!.Enabled);

        // A press on the lens off its centre carries it with that offset; it stays where it is let go.
        var grip = home + new Vector2(0.2f, 0.1f);
        // The grip is about 0.22 off centre, still within the 0.3 radius. The offset is kept, so a
        // finger moved by (1, 1) moves the centre by exactly (1, 1), in contrast to the eased lens
        // of the search level.
        Hold(run, grip, 2);
        Hold(run, grip + new Vector2(1f, 1f), 3);
        AssertNear(home + new Vector2(1f, 1f), Xy(finder));
        // Dragged far out, its centre stops a margin inside the picture's edges.
        Hold(run, new Vector2(9f, -9f), 3);
        AssertNear(new Vector2(3.38f - 0.5f, -1.99f + 0.5f), Xy(finder));
        Release(run, new Vector2(9f, -9f));
        AssertNear(new Vector2(2.88f, -1.49f), Xy(finder));

        // Carried over a hidden object, the lens finds it.
        var at = Xy(finder);
        // A new press on the lens is needed after the release; the drag to (2, 1) would otherwise
        // count as one begun elsewhere.
        Hold(run, at, 2);
        Hold(run, new Vector2(2, 1), 3);
        Release(run, new Vector2(2, 1));
        Assert.False(Obj("Level14/Hidden1").GetComponent<Collider2D>()!.Enabled);
    }

    // Far out on every side, the centre stops the margin inside the edges, or the handle's reach on the
    // right and at the bottom where that is longer.
    [Theory]
    [InlineData(0.5f, 0f, 0f, -2.88f, 2.88f, -1.49f, 4.59f)]
    [InlineData(1.2f, 1.8f, 1.0f, -2.18f, 1.58f, -0.79f, 3.89f)]
    [InlineData(1.0f, 0.4f, 2.2f, -2.38f, 2.38f, 0.21f, 4.09f)]
    public void TheGrabbedMagnifierKeepsItsHandleInsideThePicture(float margin, float hx, float hy,
        float left, float right, float bottom, float top)
    {
        // Clamp works from margin and handle alone, with no world. In the second row the right
        // side gives 3.38 - max(1.2, 1.8) = 1.58 and the bottom -1.99 + max(1.2, 1.0) = -0.79,
        // while left and top use the margin only.
        var glass = new GrabGlass { margin = margin, handle = new Vector2(hx, hy) };
        AssertNear(new Vector2(left, bottom), glass.Clamp(new Vector2(-9f, -9f)));
        AssertNear(new Vector2(right, top), glass.Clamp(new Vector2(9f, 9f)));
        // A point within all four limits comes back unchanged.
        AssertNear(new Vector2(0.3f, 1.4f), glass.Clamp(new Vector2(0.3f, 1.4f)));
    }

    [Fact]
    public void TheFindHintGlidesAHandFromTheFinderToAnObjectStillHidden()
    {
        using var run = Start(FindLevel, GrabFinderLevel(TwoHidden));
        var hand = Obj("Level14/Hand");
        var finder = Obj("Level14/Finder");
        LevelManagerFind.Instance!.ShowHint();
        // The hand is placed by the update and not by the call alone, so one step is taken; the
        // 0.2 allowance covers what it glides in that frame.
        run.Step();
        Assert.True(hand.ActiveSelf);
        Assert.True(Vector2.Distance(Xy(hand), Xy(finder)) < 0.2f, $"the hand starts on the finder, was at {Xy(hand)}");
        run.Seconds(1.9f);
        AssertNear(new Vector2(-2, 1), Xy(hand), 0.05f);

        // Once the first is found, the next glide goes to the other one.
        finder.Transform.Position = new Vector3(-2, 1, 0);
        run.Step();
        // Long enough for the glide under way to end and for one to the remaining object to reach
        // it.
        run.Seconds(4.0f);
        AssertNear(new Vector2(2, 1), Xy(hand), 0.05f);
        finder.Transform.Position = new Vector3(2, 1, 0);
        run.Step();
        // The second find meets the target of 2, and the wait covers the delayed win, after which
        // the hand must be gone.
        run.Seconds(2.5f);
        Assert.True(GameplayManager.Instance.iswin);
        Assert.False(hand.ActiveSelf);
    }

    [Theory]
    [InlineData(Mode.SEARCH)]
    [InlineData(Mode.FIND)]
    public void AHintForAKindWhoseLevelIsGoneShowsNothing(Mode mode)
    {
        // A find level, then a search level: each kind's registration outlives its level.
        var levels = new Dictionary<int, string>
        {
            [SearchLevel] = Search.Replace("{LEVELSHOW}", "false"),
            [SearchLevel + 1] = FindLevelJson(1, TwoHidden).Replace("Level14", "Level13"),
        };
        // Both levels are supplied because the case loads one kind and then switches to the other.
        // MaxLevel is the higher number so that either can be opened, and CurrentLevel picks the
        // one to start with.
        using var run = new GameRun(levels: levels, withShippedLevels: false);
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", SearchLevel + 1);
        run.World.Prefs.SetInt("CurrentLevel", mode == Mode.SEARCH ? SearchLevel : SearchLevel + 1);
        run.ToGamePlay();
        var gp = GameplayManager.Instance;
        gp.ClickLevel(mode == Mode.SEARCH ? SearchLevel + 1 : SearchLevel);
        run.Step();
        int objects = 0;
        // Inactive objects are counted too, so something created but left hidden would still
        // change the total.
        run.World.Visit(_ => objects++, activeOnly: false);

        // Forces the mode back to the kind whose level was just left. The hint request then goes
        // to a manager whose objects no longer exist, and must neither throw nor create anything.
        gp.mode = mode;
        gp.ShowHintSuccess();
        run.Step();
        int after = 0;
        run.World.Visit(_ => after++, activeOnly: false);
        Assert.Equal(objects, after);
        // The request still counts as used and the button goes away, even though nothing was
        // shown.
        Assert.True(gp.useHint);
        Assert.False(gp.btnHint!.ActiveSelf);
    }

    // ---------------- the shipped levels ----------------

    [Theory]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(21)]
    [InlineData(26)]
    public void TheShippedSolutionWinsTheLevel(int level)
    {
        // Created without arguments, so the shipped levels are in play, unlike the runs with
        // supplied JSON.
        using var run = new GameRun();
        var path = Path.Combine(TestPaths.Content, "Levels", $"Level{level}.solution");
        new ScriptRunner(run.Host).Run(Script.Parse(path, File.ReadAllText(path), run.Host.Game.ScriptCommands));
        // The win is read from the recorded preference write: solving level 8 must log MaxLevel as
        // 9.
        Assert.Contains(run.Lines("pref"), l => l.Contains($"\"key\":\"MaxLevel\",\"value\":{level + 1}"));
        // This is the message logged for a hidden object whose number has no slot, so the shipped
        // level must have none that the solution touches.
        Assert.DoesNotContain(run.Logs, l => l.Contains("find level:"));
    }

    // ---------------- what the lens shows ----------------

    [Theory]
    // A circle well inside an upright picture keeps its whole area.
    [InlineData(0f, 50f, 50f, 20f, 1256.6f)]
    // A circle on the picture's corner keeps a quarter.
    [InlineData(0f, 0f, 0f, 20f, 314.2f)]
    // Turned pictures cut the circle along their turned edges.
    [InlineData(45f, 50f, 50f, 20f, 1256.6f)]
    // A circle off the picture keeps nothing.
    [InlineData(0f, 300f, 50f, 20f, 0f)]
    public void TheLensViewIsTheCircleCutToThePicture(float degrees, float cx, float cy, float r, float area)
    {
        var clip = new CircleClip();
        // A 100 × 100 picture pivoted on its centre at (50, 50).
        clip.Build(new Vector2(50, 50), 100, 100, new Vector2(50, 50), degrees, new Vector2(cx, cy), r);
        // Shoelace formula: the sum is twice the signed area, so it is halved and made positive
        // whichever way round the corners run. An empty outline skips the loop and gives 0.
        float sum = 0;
        var p = clip.Points;
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            sum += a.X * b.Y - a.Y * b.X;
        }
        // The expected areas are those of a true circle, π · 20² = 1256.6, or a quarter of it,
        // 314.2. The outline is a polygon, hence 1% of slack, plus 0.5 so that the zero row has
        // some too.
        Assert.Equal(area, MathF.Abs(sum) / 2, area * 0.01f + 0.5f);
        // Every corner's place in the picture maps back onto the same window point.
        float rad = degrees * MathF.PI / 180f;
        for (int i = 0; i < p.Count; i++)
        {
            var f = clip.Fractions[i];
            // Fractions run parallel to Points and give each corner's place in the picture from 0
            // to 1. Multiplying by the size and subtracting the pivot of 50 gives an offset that
            // can be turned: (1, 0.5) becomes (50, 0), and at 45 degrees lands at about (85.4,
            // 85.4) in the window.
            var local = new Vector2(f.X * 100 - 50, f.Y * 100 - 50);
            var window = new Vector2(50, 50) + new Vector2(local.X * MathF.Cos(rad) - local.Y * MathF.Sin(rad), local.X * MathF.Sin(rad) + local.Y * MathF.Cos(rad));
            AssertNear(p[i], window, 0.05f);
        }
    }
}
