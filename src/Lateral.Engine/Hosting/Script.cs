using System.Globalization;

namespace Lateral.Engine;

/// <summary>
/// A scripted run: one command a line, '#' comments, coordinates in world units. The whole file is
/// checked before anything runs.
/// </summary>
public sealed class Script
{
    /// <summary>The longest single duration a command may take: an hour of game time.</summary>
    public const float MaxSeconds = 3600f;
    public const int MaxFrames = (int)(MaxSeconds * 50);
    /// <summary>Scripts are hand-written or recorded replays; anything larger is not one.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;
    /// <summary>How much of a line a message shows.</summary>
    public const int ShownLength = 80;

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

    /// <summary>
    /// Reads and parses a script file. A file over <see cref="MaxBytes"/> is refused before it is read;
    /// like a parse error, that is exit code 2.
    /// </summary>
    public static Script Load(string path, IEnumerable<ScriptCommandSpec> extra)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxBytes)
            throw new ScriptException(path, 0, $"the file is {length / (1024.0 * 1024.0):0.#} MB; a script may be at most {MaxBytes / (1024 * 1024)} MB", 2);
        return Parse(path, System.IO.File.ReadAllText(path), extra);
    }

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
            else if (LooksBinary(line)) throw new ScriptException(file, n, $"not a script line (is this a text file?): \"{Shown(line)}\"", 2);
            else throw new ScriptException(file, n, $"unknown command \"{Shown(cmd)}\"", 2);
            lines.Add(new ScriptLine(n, cmd, args));
        }
        return new Script(file, lines);
    }

    private static string? CheckEngineArgs(string cmd, string[] args)
    {
        switch (cmd)
        {
            case "wait":
                return Num(args[0]) is >= 0 and <= MaxSeconds ? null : SecondsRange;
            case "frames":
                return int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= MaxFrames
                    ? null : $"N must be a whole number from 0 to {MaxFrames} (an hour)";
            case "down":
            case "tap":
            case "move":
            case "drag":
            case "pinch":
                foreach (var a in args)
                    if (Num(a) == null) return $"\"{Shown(a)}\" is not a number";
                if (cmd == "drag" && Num(args[4]) is < 0 or > MaxSeconds) return SecondsRange;
                if (cmd == "pinch" && (Num(args[2]) < 0 || Num(args[3]) < 0)) return "distances must be at least 0";
                if (cmd == "pinch" && Num(args[4]) is < 0 or > MaxSeconds) return SecondsRange;
                if (cmd == "move" && args.Length == 3 && Num(args[2]) is < 0 or > MaxSeconds) return SecondsRange;
                return null;
            case "pref":
                return int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "INT must be a whole number";
            case "key":
                return Enum.TryParse<Key>(args[0], ignoreCase: true, out _) ? null : $"unknown key \"{Shown(args[0])}\"";
            default:
                return null;
        }
    }

    private static readonly string SecondsRange = $"SECONDS must be a number from 0 to {MaxSeconds} (an hour)";

    /// <summary>
    /// Script text as a message shows it: control and other unprintable characters escaped (\t, \xNN,
    /// \uNNNN), and cut to <see cref="ShownLength"/> characters, so a binary file never reaches the terminal raw.
    /// </summary>
    public static string Shown(string text)
    {
        var sb = new System.Text.StringBuilder();
        var piece = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            piece.Clear();
            Escape(piece, text[i]);
            // The last character may fill the 80th place; otherwise one is kept for the ellipsis.
            int room = i == text.Length - 1 ? ShownLength : ShownLength - 1;
            if (sb.Length + piece.Length > room) return sb.Append('…').ToString();
            sb.Append(piece);
        }
        return sb.ToString();
    }

    private static void Escape(System.Text.StringBuilder sb, char c)
    {
        if (c == '\t') sb.Append("\\t");
        else if (c == '\r') sb.Append("\\r");
        else if (c < 0x20 || c == 0x7F) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
        else if (c == '\\') sb.Append("\\\\");
        else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned)
            sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        else sb.Append(c);
    }

    /// <summary>A line with bytes no script has: NUL and other control characters, or invalid UTF-8.</summary>
    private static bool LooksBinary(string line)
    {
        foreach (var c in line)
            if (c == '\uFFFD' || c < 0x20 && c != '\t' && c != '\r') return true;
        return false;
    }

    public static float? Num(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
}
