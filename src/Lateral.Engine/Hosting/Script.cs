using System.Globalization;

namespace Lateral.Engine;

/// <summary>
/// A scripted run: one command a line, '#' comments, coordinates in world units. The whole file is
/// checked before anything runs.
/// </summary>
public sealed class Script
{
    private static readonly Dictionary<string, (int Min, int Max, string Usage)> s_engineCommands = new()
    {
        ["wait"] = (1, 1, "wait SECONDS"),
        ["frames"] = (1, 1, "frames N"),
        ["down"] = (2, 2, "down X Y"),
        ["move"] = (2, 3, "move X Y [SECONDS]"),
        ["up"] = (0, 0, "up"),
        ["tap"] = (2, 2, "tap X Y"),
        ["drag"] = (5, 5, "drag X1 Y1 X2 Y2 SECONDS"),
        ["pinch"] = (5, 5, "pinch X Y D0 D1 SECONDS"),
        ["tap-ui"] = (1, 1, "tap-ui NAME"),
        ["type"] = (1, int.MaxValue, "type TEXT"),
        ["pref"] = (2, 2, "pref KEY INT"),
        ["screenshot"] = (1, 1, "screenshot FILE"),
        ["quit"] = (0, 0, "quit"),
        ["pause"] = (0, 0, "pause"),
        ["resume"] = (0, 0, "resume"),
        ["key"] = (1, 1, "key NAME"),
    };

    private Script(string file, List<ScriptLine> lines)
    {
        File = file;
        Lines = lines;
    }

    public string File { get; }
    public IReadOnlyList<ScriptLine> Lines { get; }

    public static Script Parse(string file, string text, IEnumerable<ScriptCommandSpec> extra)
    {
        var extras = extra.ToDictionary(e => e.Name);
        var lines = new List<ScriptLine>();
        var raw = text.Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            var line = raw[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var cmd = parts[0];
            var args = parts[1..];
            int n = i + 1;
            if (cmd == "type")
            {
                // The text is everything after the command, spaces kept.
                var rest = line[4..].Trim();
                if (rest.Length == 0) throw new ScriptException(file, n, "usage: type TEXT", 2);
                lines.Add(new ScriptLine(n, cmd, new[] { rest }));
                continue;
            }
            if (s_engineCommands.TryGetValue(cmd, out var rule))
            {
                if (args.Length < rule.Min || args.Length > rule.Max) throw new ScriptException(file, n, "usage: " + rule.Usage, 2);
                var reason = CheckEngineArgs(cmd, args);
                if (reason != null) throw new ScriptException(file, n, reason + " (usage: " + rule.Usage + ")", 2);
            }
            else if (extras.TryGetValue(cmd, out var ext))
            {
                var reason = ext.Check(args);
                if (reason != null) throw new ScriptException(file, n, reason, 2);
            }
            else throw new ScriptException(file, n, $"unknown command \"{cmd}\"", 2);
            lines.Add(new ScriptLine(n, cmd, args));
        }
        return new Script(file, lines);
    }

    private static string? CheckEngineArgs(string cmd, string[] args)
    {
        switch (cmd)
        {
            case "wait":
                return Num(args[0]) is >= 0 ? null : "SECONDS must be a number of at least 0";
            case "frames":
                return int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0 ? null : "N must be a whole number of at least 0";
            case "down":
            case "tap":
            case "move":
            case "drag":
            case "pinch":
                foreach (var a in args)
                    if (Num(a) == null) return $"\"{a}\" is not a number";
                if (cmd == "drag" && Num(args[4]) < 0) return "SECONDS must be at least 0";
                if (cmd == "pinch" && (Num(args[2]) < 0 || Num(args[3]) < 0 || Num(args[4]) < 0)) return "distances and SECONDS must be at least 0";
                if (cmd == "move" && args.Length == 3 && Num(args[2]) < 0) return "SECONDS must be at least 0";
                return null;
            case "pref":
                return int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "INT must be a whole number";
            case "key":
                return Enum.TryParse<Key>(args[0], ignoreCase: true, out _) ? null : $"unknown key \"{args[0]}\"";
            default:
                return null;
        }
    }

    public static float? Num(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
}
