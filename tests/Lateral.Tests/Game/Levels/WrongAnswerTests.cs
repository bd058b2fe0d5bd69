using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game.Levels;

/// <summary>
/// The obvious reading of a quest is the wrong answer, and the game must not take it: each row plays the
/// tempting wrong move of a level on a fresh visit, and the level stays unsolved.
/// </summary>
[Collection("Game")]
public sealed class WrongAnswerTests
{
    [Theory]
    [InlineData(58, "the whole apple carried to the pot", "down -1.52 1.75\nmove 0 2.2 0.3\nmove 1.6 2.2 0.3\nup\n")]
    [InlineData(58, "the apple eaten and its seed left on the plate", "down -2.3 2.5\nmove -0.75 2.5 0.25\nmove -0.75 2.15 0.08\nmove -2.3 2.15 0.25\nmove -2.3 1.8 0.08\nmove -0.75 1.8 0.25\nmove -0.75 1.45 0.08\nmove -2.3 1.45 0.25\nmove -2.3 1.1 0.08\nmove -0.75 1.1 0.25\nup\nwait 1\n")]
    [InlineData(58, "the apple eaten and the core carried to the pot", "down -2.3 2.5\nmove -0.75 2.5 0.25\nmove -0.75 2.15 0.08\nmove -2.3 2.15 0.25\nmove -2.3 1.8 0.08\nmove -0.75 1.8 0.25\nmove -0.75 1.45 0.08\nmove -2.3 1.45 0.25\nmove -2.3 1.1 0.08\nmove -0.75 1.1 0.25\nup\nwait 1\ndown -1.52 2.3\nmove 0 2.2 0.3\nmove 1.6 2.2 0.3\nup\n")]
    [InlineData(61, "a hat drawn on his head", "down -0.6 2.5\nmove 0 3.2 0.3\nmove 0.6 2.5 0.3\nup\n")]
    [InlineData(61, "a scarf across his collar", "down -1.1 1.6\nmove 1.1 1.6 0.4\nup\n")]
    [InlineData(61, "the zip run on up over his face", "down -0.3 -0.3\nmove 0 0.7 0.3\nmove 0 1.6 0.3\nmove 0 2.7 0.3\nup\n")]
    [InlineData(62, "the magnifier over the three covers with no breath above them",
        "down 1.5 3.7\nmove 2.3 1.5 0.8\nwait 0.4\nmove 0.9 0.1 0.8\nwait 0.4\nmove 1.1 -1.35 0.8\nwait 0.4\nup\n")]
    [InlineData(67, "the way drawn while the mud still hides the cross", "down -2.55 2.0\nmove 0 0.6 0.4\nmove 2.1 -0.95 0.4\nup\n")]
    [InlineData(67, "the map cleaned and no way drawn", "down -2.05 -0.2\nmove -0.85 -0.2 0.25\nmove -0.85 -0.5 0.08\nmove -2.05 -0.5 0.25\nmove -2.05 -0.8 0.08\nmove -0.85 -0.8 0.25\nup\nwait 1\n")]
    [InlineData(67, "the map cleaned and the way drawn by the dug hole at the lone palm", "down -2.05 -0.2\nmove -0.85 -0.2 0.25\nmove -0.85 -0.5 0.08\nmove -2.05 -0.5 0.25\nmove -2.05 -0.8 0.08\nmove -0.85 -0.8 0.25\nup\nwait 1\ndown -2.55 2.0\nmove -0.28 2.0 0.4\nmove 2.1 -0.95 0.4\nup\n")]
    public void TheTemptingWrongAnswerDoesNotWin(int level, string what, string moves)
    {
        var winners = FairPlayTests.Winners(level, new[] { moves });
        Assert.True(winners.Count == 0, $"level {level} was won by {what}");
    }

    /// <summary>
    /// Each step of a two-step level answers a failed attempt with the miss cue: a rub that takes too
    /// little, and, once the rub is done, a drop that springs back or a stroke that misses. The step
    /// that succeeds is no miss.
    /// </summary>
    [Theory]
    [InlineData(58, "drag -1.5 2.4 -1.5 1.2 0.4\n", "down -2.3 2.5\nmove -0.75 2.5 0.25\nmove -0.75 2.15 0.08\nmove -2.3 2.15 0.25\nmove -2.3 1.8 0.08\nmove -0.75 1.8 0.25\nmove -0.75 1.45 0.08\nmove -2.3 1.45 0.25\nmove -2.3 1.1 0.08\nmove -0.75 1.1 0.25\nup\nwait 1\n", "drag -1.52 1.6 0 0.2 0.6\n")]
    [InlineData(67, "drag -2.05 -0.2 -1.75 -0.2 0.4\n", "down -2.05 -0.2\nmove -0.85 -0.2 0.25\nmove -0.85 -0.5 0.08\nmove -2.05 -0.5 0.25\nmove -2.05 -0.8 0.08\nmove -0.85 -0.8 0.25\nup\nwait 1\n", "drag -2.55 2.0 0 0.6 0.6\n")]
    public void EachStepOfATwoStepLevelShowsItsMisses(int level, string shortRub, string rub, string failedSecondStep)
    {
        using var run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}={level}"));
        Play(run, $"pref FirstOpen 1\npref MaxLevel {level}\npref CurrentLevel {level}\nwait 2.5\n");
        Play(run, shortRub + "wait 1\n");
        Assert.Single(run.Lines("miss"));
        Play(run, rub);
        Assert.Single(run.Lines("miss"));
        Assert.NotEqual(Mode.DELETE, GameplayManager.Instance.mode);
        Play(run, failedSecondStep + "wait 1.5\n");
        Assert.Equal(2, run.Lines("miss").Count());
        Assert.Equal(level, run.World.Prefs.GetInt("MaxLevel", 0));
    }

    private static void Play(GameRun run, string text) =>
        new ScriptRunner(run.Host).Run(Script.Parse("two-steps", text, run.Host.Game.ScriptCommands));
}
