/*
 * Plays small JSON levels in a headless-style run to check three kinds of win: picking a set of
 * items, confirming a number, and a tagged object touching a judge. The playing tests go through
 * Start, act by tapping buttons or moving objects, then read the components, the run's log and the
 * saved MaxLevel. The layout tests never start a run: Warnings parses the JSON and returns what
 * the parser complains about. BadLayouts makes its faulty levels from the same constants by text
 * replacement, so rewording a constant can stop a replacement from matching.
 */
using System.Numerics;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

public sealed class PickTests
{
    // Three half-transparent items on a world canvas; the win icon belongs on Spot, not on WinGame's True.
    private const string PickLevel = """
        { "name": "Level1", "components": [
            { "type": "TextLevelManager", "QuestEN": "Tap all three" },
            { "type": "LevelManagerPick", "_listItem": ["#I0", "#I1", "#I2"], "_listCheck": ["#C0", "#C1", "#C2"],
              "MyCavas": "#Canvas", "_obj": "#Spot", "Hide": "#Cover" },
            { "type": "WinGame", "True": "#True" } ],
          "children": [
            { "name": "Spot", "position": [2, 4] }, { "name": "True", "position": [-2, 4] }, { "name": "Cover" },
            { "name": "Canvas", "position": [0, 1.5], "components": [ { "type": "Canvas", "mode": "World", "size": [600, 600] } ],
              "children": [
                { "name": "I0", "rect": { "anchor": [0, 0], "position": [100, 300], "size": [120, 120] }, "components": [ { "type": "Image", "color": "#ffffff80" },
                  { "type": "Button", "onClick": [ { "target": "#Level1", "component": "LevelManagerPick", "method": "ClickItem", "arg": 0 } ] } ] },
                { "name": "I1", "rect": { "anchor": [0, 0], "position": [300, 300], "size": [120, 120] }, "components": [ { "type": "Image", "color": "#ffffff80" },
                  { "type": "Button", "onClick": [ { "target": "#Level1", "component": "LevelManagerPick", "method": "ClickItem", "arg": 1 } ] } ] },
                { "name": "I2", "rect": { "anchor": [0, 0], "position": [500, 300], "size": [120, 120] }, "components": [ { "type": "Image", "color": "#ffffff80" },
                  { "type": "Button", "onClick": [ { "target": "#Level1", "component": "LevelManagerPick", "method": "ClickItem", "arg": 2 } ] } ] },
                { "name": "C0", "active": false, "rect": { "size": [10, 10] } },
                { "name": "C1", "active": false, "rect": { "size": [10, 10] } },
                { "name": "C2", "active": false, "rect": { "size": [10, 10] } } ] } ] }
        """;

    /// <summary>
    /// {PASS} must be replaced before parsing, as the text is not valid JSON until then. It stands
    /// outside quotes so that the value arrives as a number, which also lets the layout tests put
    /// in -1 or 51.
    /// </summary>
    private const string NumberLevel = """
        { "name": "Level2", "components": [
            { "type": "TextLevelManager", "QuestEN": "How many?" },
            { "type": "LevelManagerNumber", "textNumber": "#Number", "_obj": "#Spot", "MyCavas": "#Canvas", "btnOK": "#OK", "Pass": {PASS} },
            { "type": "WinGame", "True": "#True" } ],
          "children": [
            { "name": "Spot", "position": [2, 4] }, { "name": "True", "position": [-2, 4] },
            { "name": "Canvas", "position": [0, 0], "components": [ { "type": "Canvas", "mode": "World", "size": [600, 200] } ],
              "children": [
                { "name": "Down", "rect": { "anchor": [0, 0], "position": [100, 100], "size": [100, 100] }, "components": [ { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Level2", "component": "LevelManagerNumber", "method": "ButtonDown" } ] } ] },
                { "name": "Number", "rect": { "anchor": [0, 0], "position": [250, 100], "size": [100, 100] }, "components": [ { "type": "Text" } ] },
                { "name": "Up", "rect": { "anchor": [0, 0], "position": [400, 100], "size": [100, 100] }, "components": [ { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Level2", "component": "LevelManagerNumber", "method": "ButtonUp" } ] } ] },
                { "name": "OK", "rect": { "anchor": [0, 0], "position": [530, 100], "size": [100, 100] }, "components": [ { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Level2", "component": "LevelManagerNumber", "method": "OK" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The judge's circle has radius 0.5 around (0, 1) and the ball and stone have 0.3, so contact
    /// begins when centres are closer than 0.8. Both start well beyond that. Only the ball carries
    /// the Yellow tag; the stone is there to show that touching alone is not enough.
    /// </summary>
    private const string CollideLevel = """
        { "name": "Level19", "components": [ { "type": "TextLevelManager", "QuestEN": "Mix the colours" },
            { "type": "WinGame", "True": "#True" } ],
          "children": [
            { "name": "True", "position": [-2, 4] },
            { "name": "Judge", "position": [0, 1], "colliders": [ { "circle": { "radius": 0.5 } } ],
              "components": [ { "type": "Vacham", "Green": "#Green", "Yellow": "#YellowPaint", "Red": "#RedPaint" } ] },
            { "name": "Green", "active": false }, { "name": "YellowPaint" }, { "name": "RedPaint" },
            { "name": "Ball", "tag": "Yellow", "position": [3, 4], "colliders": [ { "circle": { "radius": 0.3 } } ] },
            { "name": "Stone", "position": [-3, 4], "colliders": [ { "circle": { "radius": 0.3 } } ] } ] }
        """;

    /// <summary>
    /// The preferences are written before ToGamePlay so that they are in place when play begins.
    /// MaxLevel starts at the level's own number, which is why a win later shows as level + 1. The
    /// caller owns the returned run and must dispose it.
    /// </summary>
    private static GameRun Start(int level, string json)
    {
        var run = new GameRun(levels: new Dictionary<int, string> { [level] = json }, withShippedLevels: false);
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", level);
        run.ToGamePlay();
        run.Step();
        return run;
    }

    /// <summary>An object of the loaded level, found by name at any depth.</summary>
    private static GameObject Obj(string name) => GameRun.LevelObject(name);

    /// <summary>
    /// Looks only at the level's root object, the first child of parentLevel, so T must be a
    /// component placed there and not on a child. The trailing ! only quiets the compiler: a
    /// missing component still comes back as null.
    /// </summary>
    private static T Level<T>() where T : class => GameplayManager.Instance.parentLevel!.Transform.GetChild(0).GameObject.GetComponent<T>()!;

    /// <summary>
    /// Counts wins by their sound, taken from the log, so a win that ran twice would show as 2
    /// where a check of the game state would look the same.
    /// </summary>
    private static int Successes(GameRun run) => run.Lines("sound").Count(l => l.Contains("\"index\":1"));

    /// <summary>
    /// Compares x and y within 0.001 and ignores z, so an icon drawn at another depth still passes.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.001f, $"expected {expected}, was {actual}");

    /// <summary>
    /// Across the three rows each item is the last one once, so a win tied to one particular item
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(1, 2, 0)]
    public void PickingTheLastItemWinsWhateverTheOrderAndAPickedItemNoLongerCounts(int first, int second, int last)
    {
        using var run = Start(1, PickLevel);
        var pick = Level<LevelManagerPick>();
        Assert.Equal(GameplayManager.Instance.MyCamera, pick.MyCavas!.WorldCamera);

        run.TapUi(Obj("I" + first));
        // The second tap on the same item must add nothing: after these three taps _count is 2,
        // not 3, and the level is still unwon.
        run.TapUi(Obj("I" + first));
        run.TapUi(Obj("I" + second));
        Assert.Equal(2, pick._count);
        Assert.Equal(0, Successes(run));
        Assert.True(Obj("C" + first).ActiveSelf && Obj("C" + second).ActiveSelf);
        Assert.False(Obj("C" + last).ActiveSelf);
        // A picked item turns from the half-transparent #ffffff80 of the layout to opaque white,
        // while the unpicked one keeps its faded colour.
        Assert.Equal(Color.White, Obj("I" + first).GetComponent<Image>()!.Color);
        Assert.NotEqual(Color.White, Obj("I" + last).GetComponent<Image>()!.Color);

        run.TapUi(Obj("I" + last));
        Assert.Equal(1, Successes(run));
        Assert.False(Obj("Cover").ActiveSelf);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        // Spot is at (2, 4) and WinGame's True at (-2, 4), so the sign of x tells which of them
        // placed the icon. It is checked again half a second later to catch a late move to True.
        Near(new Vector2(2, 4), GameplayManager.Instance.iconTrue!.Transform.Position);
        run.Seconds(0.5f);
        Assert.Equal(2, run.World.Prefs.GetInt("MaxLevel"));
        Near(new Vector2(2, 4), GameplayManager.Instance.iconTrue.Transform.Position);
    }

    // The counter set to start, then pressed up and down through the real buttons.
    [Theory]
    [InlineData(0, 60, 0, 50)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0, 7, 3, 4)]
    [InlineData(-1, 2, 0, -1)]
    public void TheCounterStaysWithinZeroToFiftyAndIsShownEveryFrame(int start, int ups, int downs, int shown)
    {
        // OK is not pressed here, so Pass only has to be a valid number. Sixty presses from 0 stop
        // at 50, one press down from 0 stays at 0, and 7 up with 3 down gives 4. A counter set to
        // -1 does not move at all: two presses up leave it at -1.
        using var run = Start(2, NumberLevel.Replace("{PASS}", "50"));
        var number = Level<LevelManagerNumber>();
        Assert.Equal(GameplayManager.Instance.MyCamera, number.MyCavas!.WorldCamera);
        number.NumberAmount = start;
        for (int i = 0; i < ups; i++) run.TapUi(Obj("Up"));
        for (int i = 0; i < downs; i++) run.TapUi(Obj("Down"));
        Assert.Equal(shown, number.NumberAmount);
        Assert.Equal(shown.ToString(), number.textNumber!.Content);
    }

    // Pass, presses up before confirming, whether that confirm wins.
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(4, 4, true)]
    [InlineData(4, 3, false)]
    public void ConfirmingTheRightNumberWinsAndAWrongOneChangesNothing(int pass, int presses, bool wins)
    {
        // With Pass 0 the untouched counter is already right, so confirming without a press wins.
        using var run = Start(2, NumberLevel.Replace("{PASS}", pass.ToString()));
        var number = Level<LevelManagerNumber>();
        for (int i = 0; i < presses; i++) run.TapUi(Obj("Up"));
        run.TapUi(Obj("OK"));
        // The wrong row has 3 against a Pass of 4. One more press makes it 4 and the second
        // confirm wins, so the checks after this block hold for the losing row too.
        if (!wins)
        {
            Assert.Equal(0, Successes(run));
            Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
            Assert.True(Obj("OK").ActiveSelf);
            // The player may adjust and confirm again.
            run.TapUi(Obj("Up"));
            run.TapUi(Obj("OK"));
        }
        Assert.Equal(1, Successes(run));
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.False(Obj("OK").ActiveSelf);
        Near(new Vector2(2, 4), GameplayManager.Instance.iconTrue!.Transform.Position);

        // Called directly on the component to show that the counter itself is frozen after the
        // win, whatever the buttons do: it must still equal Pass.
        number.ButtonUp();
        Assert.Equal(pass, number.NumberAmount);
        run.Seconds(0.5f);
        Assert.Equal(3, run.World.Prefs.GetInt("MaxLevel"));
    }

    [Fact]
    public void AYellowObjectTouchingTheJudgeTurnsItGreenWhereItArrivedAndWins()
    {
        using var run = Start(19, CollideLevel);
        // The stone's centre is 0.3 from the judge's, well inside the 0.8 contact distance, yet
        // without the tag nothing is logged and Green stays hidden.
        Obj("Stone").Transform.Position = new Vector3(0.3f, 1, 0);
        run.Step();
        Assert.False(run.Logged("Va Cham"));
        Assert.False(Obj("Green").ActiveSelf);

        // This is about 0.54 from the judge's centre, so the circles overlap. The spot is off
        // centre on purpose: Green must appear at the ball's position, not at the judge's (0, 1).
        Obj("Ball").Transform.Position = new Vector3(0.5f, 1.2f, 0);
        run.Step();
        Assert.True(run.Logged("Va Cham"));
        Assert.True(Obj("Green").ActiveSelf);
        Assert.False(Obj("YellowPaint").ActiveSelf || Obj("RedPaint").ActiveSelf);
        Near(new Vector2(0.5f, 1.2f), Obj("Green").Transform.Position);
        // This layout names no object for the icon, so it lands on WinGame's True.
        Near(new Vector2(-2, 4), GameplayManager.Instance.iconTrue!.Transform.Position);
        Assert.Equal(1, Successes(run));
        run.Seconds(0.5f);
        Assert.Equal(20, run.World.Prefs.GetInt("MaxLevel"));

        // Bringing the yellow object back (a drag sets the game back in play) wins nothing a second time.
        GameManager.Instance.gameState = GameState.PLAYING;
        // The ball is moved clear and a frame is stepped before it returns, so that the contact
        // ends and a new one begins. Without that step the judge would see no second arrival and
        // the test would prove nothing.
        Obj("Ball").Transform.Position = new Vector3(3, -1.5f, 0);
        run.Step();
        Obj("Ball").Transform.Position = new Vector3(0.5f, 1.2f, 0);
        run.Seconds(1f);
        Assert.Equal(1, Successes(run));
        Assert.Single(run.Lines("event"), l => l.Contains("\"_finish\""));
    }

    // Standing in for a removed WinGame, so the fixture keeps its shape.
    private const string WinGame = "{ \"type\": \"WinGame\", \"True\": \"#True\" }";
    /// <summary>
    /// Replace needs WinGame's text to match the fixtures character for character, spaces included;
    /// otherwise the layout stays valid and its row fails for want of a warning.
    /// </summary>
    private const string NoWinGame = "{ \"type\": \"TextLevelManager\" }";

    /// <summary>
    /// Each row holds the JSON, the path of the object to be blamed and part of the message. The
    /// path is the root's name, or root/child when the component sits on a child. Changing the last
    /// arg from 2 to 1 leaves two buttons for item 1 and none for item 2; 51 and -1 lie just past
    /// either end of the range.
    /// </summary>
    public static TheoryData<string, string, string> BadLayouts => new()
    {
        { PickLevel.Replace("\"#C0\", \"#C1\", \"#C2\"", "\"#C0\", \"#C1\""), "Level1", "_listCheck has 2 check mark(s) for 3 item(s)" },
        { PickLevel.Replace("\"arg\": 2", "\"arg\": 1"), "Level1", "_listItem[2] (I2) has no button calling ClickItem with 2" },
        { PickLevel.Replace(WinGame, NoWinGame), "Level1", "no WinGame" },
        { NumberLevel.Replace("{PASS}", "51"), "Level2", "Pass 51 is outside 0..50" },
        { NumberLevel.Replace("{PASS}", "-1"), "Level2", "Pass -1 is outside 0..50" },
        { NumberLevel.Replace("{PASS}", "3").Replace(WinGame, NoWinGame), "Level2", "no WinGame" },
        { CollideLevel.Replace(WinGame, NoWinGame), "Level19/Judge", "no WinGame" },
        { """{ "name": "Level3", "components": [ { "type": "WinGame" } ], "children": [ { "name": "Lemon", "colliders": [ { "circle": { "radius": 1 } } ], "components": [ { "type": "Click" } ] } ] }""",
          "Level3/Lemon", "Click reacts only to an object tagged \"Butter\"" },
        { """{ "name": "Level3", "children": [ { "name": "Butter", "tag": "Butter", "colliders": [ { "circle": { "radius": 1 } } ], "components": [ { "type": "Click" } ] } ] }""",
          "Level3/Butter", "no WinGame" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void ValidateNamesTheObjectOfEachBadLayout(string json, string path, string problem)
    {
        var warnings = Warnings(json);
        // The space before the path and the colon after it pin the whole path, so a warning about
        // Level1/Spot cannot pass for one about Level1. Other warnings may be present as well.
        Assert.Contains(warnings, w => w.Contains(" " + path + ": ") && w.Contains(problem));
    }

    [Fact]
    public void TheShippedFixturesValidateClean()
    {
        // These are the layouts that BadLayouts alters, so an empty list here shows that the
        // warnings there come from the alterations. Pass 0 also checks that the lower end of the
        // range is allowed.
        Assert.Empty(Warnings(PickLevel));
        Assert.Empty(Warnings(NumberLevel.Replace("{PASS}", "0")));
        Assert.Empty(Warnings(CollideLevel));
    }

    /// <summary>
    /// Needs no running game, but the game's components must be registered first so that the parser
    /// knows the types named in the JSON.
    /// </summary>
    private static List<string> Warnings(string json)
    {
        var registry = new ComponentRegistry();
        new LateralGame().RegisterComponents(registry);
        var content = new ContentRoot(TestPaths.Content, registry);
        var template = content.Parse("Levels/LevelX.json", json);
        // The value is thrown away; the property is read for what reading it sets off, so this
        // must stay ahead of collecting Warnings.
        _ = template.Prototype;
        return template.Warnings.Select(w => w.ToString()).ToList();
    }
}
