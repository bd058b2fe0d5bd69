using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>The whole game from a fresh start, as the full-game script plays it.</summary>
public sealed class FullGameTests
{
    [Fact]
    public void TheFullGameScriptPlaysAllSeventyFiveLevelsToTheComingSoonNoteWhichStays()
    {
        var data = Path.Combine(Path.GetTempPath(), "lateral-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new GameRun(o => o.DataDir = data);
            var file = Path.Combine(TestPaths.Content, "Levels", "full-game.solution");
            var lines = File.ReadAllText(file).TrimEnd().Split('\n');
            // Everything but the closing wait, so the note can be seen while it is up.
            Assert.StartsWith("wait", lines[^1]);
            var script = Script.Parse(file, string.Join('\n', lines[..^1]), run.Host.Game.ScriptCommands);
            new ScriptRunner(run.Host).Run(script);

            var gm = GameplayManager.Instance;
            Assert.True(gm.commingSoon!.ActiveSelf);
            Assert.Equal(75, gm.currentLevel);
            Assert.Equal(76, run.World.Prefs.GetInt("MaxLevel"));
            Assert.Equal(75, run.World.Prefs.GetInt("CurrentLevel"));
            Assert.False(gm.popupRate!.ActiveSelf);
            run.Seconds(2.1f);
            Assert.True(gm.commingSoon.ActiveSelf);

            var events = run.Lines("event").ToList();
            for (int level = 1; level <= 75; level++)
            {
                Assert.Single(events, l => l.Contains($"[\"action_name\",\"_start\"],[\"level\",\"{level}\"]"));
                Assert.Single(events, l => l.Contains("\"_finish\"") && l.Contains($"[\"level\",\"{level}\"]"));
            }
            // An interstitial after every level past the ad-free three, up to the last, each closed.
            Assert.Equal(71, run.Lines("ad").Count(l => l.Contains("\"show_interstitial\"")));
            Assert.Equal(71, events.Count(l => l.Contains("\"name\":\"ad_status\"") && l.Contains("fa_next_level") && l.Contains("_succeed")));
            // The rate prompt came at the milestones 20 and 50, each answered with four stars, and not after
            // the last level, which is none.
            Assert.Equal(2, run.Lines("pref").Count(l => l.Contains("\"key\":\"KeyStar\",\"value\":4")));
            Assert.Equal(4, run.World.Prefs.GetInt("KeyStar"));
            Assert.Contains(run.Lines("user_property"), l => l.Contains("\"name\":\"unlock_level\",\"value\":\"75\""));
            Assert.DoesNotContain(run.Logs, l => l.Contains("\"level\":\"error\""));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
