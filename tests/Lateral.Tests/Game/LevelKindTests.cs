/*
 * Checks that a level kind known to the screen only through its registration can drive it from
 * load to win. Run builds fifty in-memory levels, of which level 1 carries TestKind, sets the
 * saved prefs and opens the gameplay screen. TestKind hands itself over in Awake, counts the hint
 * and jump calls it receives, and starts the success when its dot is pressed. The tests then read
 * the screen through GameplayManager.Instance, so a run must exist before that is touched.
 */
using System.Collections;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>
/// A level kind the game does not ship, added the way a new kind is: its controller and one
/// registration, with nothing in the gameplay screen that knows it.
/// </summary>
public sealed class TestKind : Behaviour, ILevelKind
{
    /// <summary>
    /// Filled from the "tick" entry of the level JSON, which points at the Tick child; the success
    /// test expects the icon to land on that child's position.
    /// </summary>
    public GameObject? tick;
    public int hints;
    public int jumps;

    public Mode Mode => Mode.ZOOM2;
    public KindTools Tools => KindTools.Line | KindTools.Eraser;
    public GameObject? Badge(GameplayManager screen) => screen.DeleteOn;
    public void ShowHint() => hints++;
    public void AfterJump() => jumps++;

    public override void Awake() => GameplayManager.Instance.ShowKind(this);

    /// <summary>
    /// The state guard lets a press count only during play. Win() is passed unstarted: an
    /// iterator's body does not run until something steps through it, so the wait begins when the
    /// success sequence gets to it.
    /// </summary>
    public override void OnPointerDown()
    {
        if (GameManager.Instance.gameState == GameState.PLAYING) GameplayManager.Instance.BeginSuccess(this, tick, Win());
    }

    private IEnumerator Win()
    {
        yield return Wait.Seconds(0.7f);
        GameplayManager.Instance.WinLevel(1);
    }
}

public sealed class LevelKindTests
{
    /// <summary>
    /// {N} is replaced per level, including inside the tick reference. The dot's circle is centred
    /// on (0, 1.5), the very point the success test taps.
    /// </summary>
    private const string KindLevel = """
        { "name": "Level{N}", "components": [ { "type": "TextLevelManager", "QuestEN": "Press the dot" } ],
          "children": [
            { "name": "Tick", "position": [1.25, 2.5] },
            { "name": "Dot", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.8 } } ],
              "components": [ { "type": "TestKind", "tick": "#Level{N}/Tick" } ] } ] }
        """;

    private const string PlainLevel = """
        { "name": "Level{N}", "components": [ { "type": "TextLevelManager", "QuestEN": "Nothing here" } ] }
        """;

    private static GameRun Run(int vibrateOff = 0)
    {
        // Number 1 gets the level with the kind and 2 to 50 the plain one, so a jump to level 2
        // lands where no kind is loaded.
        var levels = Enumerable.Range(1, 50).ToDictionary(n => n, n => (n == 1 ? KindLevel : PlainLevel).Replace("{N}", n.ToString()));
        var run = new GameRun(null, levels, withShippedLevels: false, register: r => r.Register<TestKind>());
        run.World.Prefs.SetInt("FirstOpen", 1);
        // Marks level 1's first visit as already made, so its tutorial overlay does not come up
        // over the test.
        run.World.Prefs.SetInt("FirstTutLv1", 1);
        run.World.Prefs.SetInt("MaxLevel", 1);
        run.World.Prefs.SetInt("VibrateOff", vibrateOff);
        run.ToGamePlay();
        return run;
    }

    [Fact]
    public void TheLoadedKindSetsTheModeToolsAndBadgeAndAloneAnswersTheHint()
    {
        using var run = Run();
        var gp = GameplayManager.Instance;
        var kind = run.World.FindObjectOfType<TestKind>()!;
        Assert.Same(kind, gp.LoadedKind);
        Assert.Equal(Mode.ZOOM2, gp.mode);
        Assert.True(gp.Line!.ActiveSelf);
        Assert.True(gp.Ereaser!.ActiveSelf);
        Assert.Equal(new[] { false, false, false, true }, new[] { gp.DrawOn, gp.DragOn, gp.FindOn, gp.DeleteOn }.Select(b => b!.ActiveSelf));

        gp.ShowHintSuccess();
        Assert.Equal(1, kind.hints);
        // A rule that writes another mode takes the hint from the kind.
        gp.mode = Mode.PICK;
        gp.ShowHintSuccess();
        Assert.Equal(1, kind.hints);
        gp.mode = Mode.ZOOM2;

        // The developer jump tells the kind that wrote the mode, though its level has gone.
        run.World.Prefs.SetInt("MaxLevel", 2);
        gp.input!.Value = "2";
        gp.Hacklevel();
        // The replaced level stays until the end of the frame, so a step is needed before
        // LoadedKind can be null. The local variable still holds the old controller, which keeps
        // its counters readable.
        run.Step();
        Assert.Equal(1, kind.jumps);
        Assert.Equal(2, gp.currentLevel);
        Assert.Null(gp.LoadedKind);
        gp.ShowHintSuccess();
        Assert.Equal(1, kind.hints);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheSuccessPlaysTheSoundEndsPlayMovesTheTickBuzzesAndWinsAfterTheKindsOwnWait(int vibrateOff, bool buzz)
    {
        using var run = Run(vibrateOff);
        var gp = GameplayManager.Instance;
        // Remembers the trace length so that sounds and vibrations logged while the screen was
        // opening are skipped.
        int before = run.Trace.Count;
        run.TapWorld(0, 1.5f);
        var acts = run.Trace.Skip(before).Where(l => l.Contains("\"type\":\"sound\"") || l.Contains("\"type\":\"vibrate\"")).ToList();
        var expected = new List<string> { $"\"index\":{Sound.Success}" };
        if (buzz) expected.Add("\"type\":\"vibrate\"");
        // Equal counts rule out extra effects: with VibrateOff at 1 the sound must stand alone.
        // The loop then pairs entries by position, so the sound has to come before the vibration.
        Assert.Equal(expected.Count, acts.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Contains(expected[i], acts[i]);
        Assert.Equal(GameState.END, GameManager.Instance.gameState);
        Assert.Equal(new System.Numerics.Vector3(1.25f, 2.5f, 0f), gp.iconTrue!.Transform.Position);

        // The kind waits 0.7 s, so the win must be missing at 0.5 s and present at 0.9 s.
        run.Seconds(0.5f);
        Assert.False(gp.iswin);
        run.Seconds(0.4f);
        Assert.True(gp.iswin);
        Assert.Equal(2, run.World.Prefs.GetInt("MaxLevel", 0));
    }
}
