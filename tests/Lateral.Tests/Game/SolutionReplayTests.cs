using System.Text.RegularExpressions;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

/// <summary>
/// Every shipped level's solution, replayed headlessly from a fresh data folder exactly as
/// <c>lateral script FILE --headless --fresh</c> would: it must win its level, which unlocks the next.
/// </summary>
public sealed partial class SolutionReplayTests
{
    [GeneratedRegex(@"^Level(\d+)\.solution$")]
    private static partial Regex SolutionName();

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var numbers = Directory.EnumerateFiles(Path.Combine(TestPaths.Content, "Levels"), "Level*.solution")
            .Select(f => SolutionName().Match(Path.GetFileName(f)))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value))
            .Order();
        foreach (var n in numbers) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSolutionWinsItsLevelFromAFreshStart(int level)
    {
        var file = Path.Combine(TestPaths.Content, "Levels", $"Level{level}.solution");
        var data = Path.Combine(Path.GetTempPath(), "lateral-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var trace = new List<string>();
        try
        {
            // A level beyond the game's last one (still being built) is opened for its replay.
            var options = new HostOptions { ContentDir = TestPaths.Content, DataDir = data, Fresh = true, TraceCapture = trace };
            options.SettingOverrides.Add($"{GameManager.LastLevelSetting}={level}");
            using (var host = new GameHost(options, new LateralGame()))
            {
                new ScriptRunner(host).Run(Script.Parse(file, File.ReadAllText(file), host.Game.ScriptCommands));
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }

        Assert.DoesNotContain(trace, l => l.Contains("\"level\":\"error\""));
        var unlocked = $"\"type\":\"pref\",\"key\":\"MaxLevel\",\"value\":{level + 1}}}";
        Assert.True(trace.Any(l => l.Contains(unlocked)),
            $"Level{level}.solution did not win level {level}; its log:\n" + string.Join("\n", trace.Where(l => l.Contains("\"type\":\"log\""))));
    }
}
