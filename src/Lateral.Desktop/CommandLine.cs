/*
 * Turns the raw argument array into one mutable object that says which command to run and with
 * which options. Parse settles the verb first, from the first argument alone, then walks the
 * remaining arguments with a single index that option values also advance. Bad input comes back as
 * null plus a message, and nothing is printed or run here. Options are not matched against the
 * verb, so "play --quick" parses, and a caller must itself check that what its verb needs was
 * given.
 */
namespace Lateral.Desktop;

/// <summary>The parsed command line: a verb, its file, and the common options.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Stays "play" when there are no arguments or the first one starts with "--", so "--fresh"
    /// alone means play with Fresh set.
    /// </summary>
    public string Verb = "play";
    public string? File;
    public bool Headless;
    public bool Fresh;
    /// <summary>The game's log lines on stdout as well as in the data folder's log.</summary>
    public bool Verbose;
    public string? TracePath;
    public string? DataDir;
    public string? ScreenshotDir;
    public string? ContentDir;
    /// <summary><c>bench --quick</c>: the short form, for CI.</summary>
    public bool Quick;
    /// <summary><c>script --frame-times FILE</c>: each windowed frame's wall time and bytes, as CSV.</summary>
    public string? FrameTimesPath;
    /// <summary>
    /// Raw Key=Value strings in command-line order; repeated --set options add up here, whereas a
    /// repeated single-value option keeps its last value.
    /// </summary>
    public readonly List<string> Settings = new();
    /// <summary>lateral report: analytics.jsonl files or data folders, a ClickHouse address, a table, the output folder.</summary>
    public readonly List<string> From = new();
    public string? FromUrl;
    public string? Table;
    public string? Out;

    public const string Usage = """
        usage:
          lateral                         play in a window
          lateral script FILE [--headless] [--trace FILE] [--data-dir DIR] [--fresh] [--screenshot-dir DIR]
                              [--frame-times FILE.csv]
          lateral validate                check every screen, level template and picture
          lateral bench [--quick]         measure frame, load and memory figures (--quick: the short form)
          lateral icons DIR               write the application icon's PNG, .ico and .icns files
          lateral report --from PATH... | --from-url URL [--table DB.TABLE]  --out DIR
                                          charts of players' analytics in DIR/report.html
          lateral --version               print the version
        options: --data-dir DIR, --content DIR, --set Key=Value, --verbose (log lines on stdout too)
        """;

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> when they make no sense.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        int i = 0;
        // A verb counts only in first place: in "--fresh bench", "bench" reaches the option switch
        // and is refused as an unknown option.
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal))
        {
            c.Verb = args[0];
            i = 1;
            if (c.Verb is not ("play" or "script" or "validate" or "bench" or "icons" or "report"))
            {
                error = $"unknown command \"{c.Verb}\"";
                return null;
            }
            if (c.Verb is "script" or "icons")
            {
                // The length test must come first, as args[1] does not exist when the verb stands
                // alone.
                if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) { error = c.Verb == "script" ? "script needs a FILE" : "icons needs a DIR"; return null; }
                c.File = args[1];
                i = 2;
            }
        }
        for (; i < args.Length; i++)
        {
            // Moves the shared index onto the value, so the loop's own i++ then steps past it. The
            // error text reads args[i] before any move and therefore names the option.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            try
            {
                switch (args[i])
                {
                    case "--headless": c.Headless = true; break;
                    case "--fresh": c.Fresh = true; break;
                    case "--trace": c.TracePath = Next(); break;
                    case "--data-dir": c.DataDir = Next(); break;
                    case "--screenshot-dir": c.ScreenshotDir = Next(); break;
                    case "--content": c.ContentDir = Next(); break;
                    case "--quick": c.Quick = true; break;
                    case "--frame-times": c.FrameTimesPath = Next(); break;
                    case "--set":
                        var kv = Next();
                        if (!kv.Contains('=')) throw new ArgumentException($"--set expects Key=Value, got \"{kv}\"");
                        c.Settings.Add(kv);
                        break;
                    case "--verbose": c.Verbose = true; break;
                    case "--from":
                        // Going through Next makes the first path compulsory; the loop below takes
                        // further ones up to the next "--" argument. "--from a b --out d" gives
                        // From a and b, with the index left on b.
                        c.From.Add(Next());
                        while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) c.From.Add(args[++i]);
                        break;
                    case "--from-url": c.FromUrl = Next(); break;
                    case "--table": c.Table = Next(); break;
                    case "--out": c.Out = Next(); break;
                    // Replaces the verb but parsing goes on, so a bad option later in the line
                    // still yields an error.
                    case "--version": c.Verb = "version"; break;
                    case "--help" or "-h": c.Verb = "help"; break;
                    default: throw new ArgumentException($"unknown option \"{args[i]}\"");
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return null;
            }
        }
        return c;
    }
}
