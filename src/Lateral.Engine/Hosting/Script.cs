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
            if (EngineScriptCommands.All.TryGetValue(cmd, out var rule))
            {
                if (rule.TakesRestOfLine)
                {
                    var rest = line[cmd.Length..].Trim();
                    if (rest.Length == 0) throw new ScriptException(file, n, "usage: " + rule.Usage, 2);
                    lines.Add(new ScriptLine(n, cmd, new[] { rest }));
                    continue;
                }
                if (args.Length < rule.Min || args.Length > rule.Max) throw new ScriptException(file, n, "usage: " + rule.Usage, 2);
                var reason = rule.Check?.Invoke(args);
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
