/*
 * Drives the hidden level field, which repeated calls to ActiveDevMode reveal and whose text moves
 * the game to another level. One test sets the text and calls Hacklevel directly, another goes
 * through focus, typing and the Enter key.
 */
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class DevModeTests
{
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void TheLevelFieldShowsFromThe21stTap(int taps, bool shown)
    {
        using var run = new GameRun(withShippedLevels: false);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        for (int i = 0; i < taps; i++) gm.ActiveDevMode();
        Assert.Equal(shown, gm.input!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("  2 ", 2)]
    [InlineData("+1", 1)]
    [InlineData("9", 5)]            // locked: ignored
    [InlineData("two", 5)]
    [InlineData("4.0", 5)]
    [InlineData("99999999999", 5)]  // not a 32-bit number
    [InlineData("", 5)]
    public void TheLevelFieldJumpsToUnlockedLevels(string text, int expected)
    {
        using var run = new GameRun(withShippedLevels: false);
        // Must be set before play starts. With 5 as the highest level the game opens on level 5,
        // so the rows that expect 5 mean that the text was ignored.
        run.World.Prefs.SetInt("MaxLevel", 5);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        gm.input!.Value = text;
        gm.Hacklevel();
        Assert.Equal(expected, gm.currentLevel);
        Assert.Equal(expected, run.World.Prefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void TypingIntoTheFieldAndPressingEnterJumps()
    {
        using var run = new GameRun(withShippedLevels: false);
        run.World.Prefs.SetInt("MaxLevel", 5);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        for (int i = 0; i < 21; i++) gm.ActiveDevMode();
        run.World.Ui.Focus(gm.input);
        run.World.Input.ReportText("2");
        run.World.Input.ReportKeyPress(Lateral.Engine.Key.Enter);
        // The reported text and key press are input for the next frame, so the jump can be seen
        // only after this step.
        run.Step();
        Assert.Equal(2, gm.currentLevel);
    }
}
