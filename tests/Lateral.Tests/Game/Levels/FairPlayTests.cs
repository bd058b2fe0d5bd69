using System.Globalization;
using System.Numerics;
using System.Text;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game.Levels;

/// <summary>
/// Levels are hard in the idea, never in the aim, and never fall to chance: random presses and drags on
/// the picture do not win a level, and every solution still wins when the player's finger lands a
/// fingertip (0.15 world units) off in any direction. The checks of every level are run by the classes
/// in FairPlayLevelTests.cs, each taking a share of the levels so that the shares run side by side.
/// </summary>
public sealed class FairPlayTests
{
    /// <summary>How many classes share the levels.</summary>
    internal const int Shares = 4;

    private const float MinX = -3.38f, MaxX = 3.38f, MinY = -1.99f, MaxY = 5.09f;
    private const float Fingertip = 0.15f;
    private const int Attempts = 10;

    private static IEnumerable<int> LevelNumbers() =>
        Directory.EnumerateFiles(Path.Combine(TestPaths.Content, "Levels"), "Level*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)["Level".Length..])
            .Select(n => int.TryParse(n, out int v) ? v : 0)
            .Where(n => n > 0 && File.Exists(Path.Combine(TestPaths.Content, "Levels", $"Level{n}.solution")))
            .Order();

    /// <summary>The levels of one share: every <see cref="Shares"/>-th, from the <paramref name="share"/>-th on.</summary>
    public static TheoryData<int> Levels(int share) => new(LevelNumbers().Where((_, i) => i % Shares == share));

    /// <summary>
    /// One fresh visit per attempt: ten straight drags and ten taps at points a fixed seed picks inside
    /// the picture, and one tap at the picture's centre. At most one of the twenty-one may win.
    /// </summary>
    internal static void RandomPlayDoesNotWinTheLevel(int level)
    {
        var random = new Random(1400 + level);
        var attempts = new List<string>();
        for (int i = 0; i < Attempts; i++)
        {
            var a = RandomPoint(random);
            var b = RandomPoint(random);
            attempts.Add($"drag {N(a.X)} {N(a.Y)} {N(b.X)} {N(b.Y)} 0.6");
        }
        for (int i = 0; i < Attempts; i++)
        {
            var p = RandomPoint(random);
            attempts.Add($"tap {N(p.X)} {N(p.Y)}");
        }
        attempts.Add($"tap {N((MinX + MaxX) / 2)} {N((MinY + MaxY) / 2)}");

        var winners = Winners(level, attempts.Select(a => a + "\n"));
        Assert.True(winners.Count <= 1, $"level {level} was won by {winners.Count} of {attempts.Count} random moves:\n" + string.Join("\n", winners));
    }

    /// <summary>The level's solution with every point it presses, moves to or pinches about moved by a fingertip, in eight directions.</summary>
    internal static void TheSolutionWinsAFingertipOff(int level)
    {
        var moves = Moves(File.ReadAllText(Path.Combine(TestPaths.Content, "Levels", $"Level{level}.solution")));
        var shifted = Enumerable.Range(0, 8).Select(d =>
        {
            float angle = d * MathF.PI / 4;
            return Shift(moves, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Fingertip);
        }).ToList();
        var winners = Winners(level, shifted);
        var losers = shifted.Where(m => !winners.Contains(m.TrimEnd())).ToList();
        Assert.True(losers.Count == 0, $"level {level}'s solution no longer wins a fingertip off:\n" + string.Join("\n--\n", losers));
    }

    /// <summary>
    /// The tempting wrong object of a drag level can be tugged, but it moves nothing else and springs back:
    /// dragging the milk leaves the kitten, the key leaves the cage, the matchbox leaves the candle.
    /// </summary>
    [Theory]
    [InlineData(7, "Milk", "Kitten")]
    [InlineData(20, "Key", "Cage")]
    [InlineData(23, "Matches", "Candle")]
    public void ADragOnTheDecoyMovesOnlyTheDecoy(int level, string decoy, string answer)
    {
        using var run = new GameRun();
        Play(run, $"pref FirstOpen 1\npref MaxLevel {level}\npref CurrentLevel {level}\nwait 2.5\n");
        var d = Find(run, decoy);
        var a = Find(run, answer);
        var decoyHome = d.Transform.Position;
        var answerHome = a.Transform.Position;
        Play(run, $"down {N(decoyHome.X)} {N(decoyHome.Y)}\nmove {N(decoyHome.X + 1.2f)} {N(decoyHome.Y - 0.8f)} 0.4\n");
        Assert.True(Vector3.Distance(decoyHome, d.Transform.Position) > 1f, $"{decoy} did not follow the drag");
        Assert.Equal(answerHome, a.Transform.Position);
        Play(run, "up\nwait 1\n");
        Assert.Equal(decoyHome, d.Transform.Position);
        Assert.Equal(answerHome, a.Transform.Position);
        Assert.Equal(level, run.World.Prefs.GetInt("MaxLevel", 0));
    }

    private static GameObject Find(GameRun run, string name) => GameRun.LevelObject(name);

    /// <summary>Moves the world points of a script's pointer commands; everything else stays as written.</summary>
    internal static string Shift(string script, Vector2 by)
    {
        var output = new StringBuilder();
        foreach (var raw in script.Split('\n'))
        {
            var code = raw.Split('#')[0];
            var parts = code.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // How many leading x, y pairs each command has.
            int pairs = parts.Length == 0 ? 0 : parts[0] switch
            {
                "tap" or "down" or "move" or "pinch" => 1,
                "drag" => 2,
                _ => 0,
            };
            for (int p = 0; p < pairs; p++)
            {
                int i = 1 + 2 * p;
                parts[i] = N(Script.Num(parts[i])!.Value + by.X);
                parts[i + 1] = N(Script.Num(parts[i + 1])!.Value + by.Y);
            }
            output.Append(pairs == 0 ? raw : string.Join(' ', parts)).Append('\n');
        }
        return output.ToString();
    }

    /// <summary>
    /// Plays each set of moves on its own visit of the level and returns those that won it. One game
    /// serves every visit: the level is loaded again before each, as the level grid would, and a game
    /// whose level was won is replaced by a fresh one, so a win's popups never shape the next visit.
    /// </summary>
    private static List<string> Winners(int level, IEnumerable<string> moveSets)
    {
        var winners = new List<string>();
        GameRun? run = null;
        try
        {
            foreach (var moves in moveSets)
            {
                if (run == null)
                {
                    // A level beyond the game's last one (still being built) is opened too.
                    run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}={level}"));
                    Play(run, $"pref FirstOpen 1\npref MaxLevel {level}\npref CurrentLevel {level}\nwait 2.5\n");
                }
                else
                {
                    // Inside a frame, after its contacts, as a button of the level grid would load it.
                    run.World.Post(() => GameplayManager.Instance.ClickLevel(level));
                    run.Seconds(0.5f);
                }
                Play(run, moves + "wait 2.5\n");
                if (run.World.Prefs.GetInt("MaxLevel", 0) <= level) continue;
                winners.Add(moves.TrimEnd());
                run.Dispose();
                run = null;
            }
        }
        finally
        {
            run?.Dispose();
        }
        return winners;
    }

    private static void Play(GameRun run, string text) =>
        new ScriptRunner(run.Host).Run(Script.Parse("fair-play", text, run.Host.Game.ScriptCommands));

    /// <summary>A solution's moves: the script without its opening prefs and the wait that ends them.</summary>
    private static string Moves(string solution)
    {
        var lines = solution.Split('\n').ToList();
        int firstWait = lines.FindIndex(l => l.TrimStart().StartsWith("wait", StringComparison.Ordinal));
        return string.Join('\n', lines.Skip(firstWait + 1)) + "\n";
    }

    private static Vector2 RandomPoint(Random random) =>
        new(MinX + (float)random.NextDouble() * (MaxX - MinX), MinY + (float)random.NextDouble() * (MaxY - MinY));

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
