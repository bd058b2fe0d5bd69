/*
 * Calls the program's Main inside the test process, with the console's error writer swapped, and
 * checks the exit code, the message and the trace. Content tests damage a private copy of the real
 * content and expect 1; script tests use the real content with an unreadable script and expect 2.
 * Copy, data folder and trace all live in one temporary folder per test case.
 */
using Lateral.Tests.Engine;
using Xunit;

namespace Lateral.Tests.Desktop;

/// <summary>
/// <c>lateral script</c> on bad content and bad scripts: the exit code the README promises and a
/// message naming what is wrong (for content, the same one <c>lateral validate</c> gives).
/// </summary>
[Collection("Console")]
public sealed class ScriptExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees the data or trace of another.
    /// </summary>
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Copies the whole tree so that a test can break files without touching the content other
    /// tests share. File.Copy does not overwrite, so the target must not hold the same files yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Runs the command line and gives its exit code, what it said on stderr and the trace.</summary>
    private (int Code, string Errors, string[] Trace) Run(string script, string content)
    {
        var trace = Path.Combine(_tmp.Path, "trace.jsonl");
        var errors = new StringWriter();
        // The error writer belongs to the whole process; unless it is put back in the finally
        // block, later tests would write into this one's buffer.
        var before = Console.Error;
        Console.SetError(errors);
        try
        {
            int code = Lateral.Desktop.Program.Main(["script", script, "--headless", "--content", content,
                "--data-dir", Path.Combine(_tmp.Path, "data"), "--fresh", "--trace", trace]);
            // A run that stops before it opens its trace leaves no file, which is given as an
            // empty array.
            return (code, errors.ToString(), File.Exists(trace) ? File.ReadAllLines(trace) : []);
        }
        finally
        {
            Console.SetError(before);
        }
    }

    [Theory]
    [InlineData("malformed settings.json")]
    [InlineData("settings.json not an object")]
    [InlineData("screens.json names a missing screen")]
    [InlineData("screens.json leaves out a screen the game opens")]
    public void ContentThatCannotRunExitsWith1AndTheMessageValidateGives(string fault)
    {
        var content = Path.Combine(_tmp.Path, "content");
        Copy(TestPaths.Content, content);
        // The theory's text is also the selector: a new InlineData row needs a case of the same
        // wording here, or the content stays intact.
        switch (fault)
        {
            case "malformed settings.json": File.WriteAllText(Path.Combine(content, "settings.json"), "{\n  \"App\": { \"Id\": \"x\"\n  \"Ads\": 1 }\n"); break;
            case "settings.json not an object": File.WriteAllText(Path.Combine(content, "settings.json"), "[1, 2]"); break;
            case "screens.json names a missing screen": File.WriteAllText(Path.Combine(content, "Scenes", "screens.json"), """["Splash", "Credits", "GamePlay"]"""); break;
            case "screens.json leaves out a screen the game opens": File.WriteAllText(Path.Combine(content, "Scenes", "screens.json"), """["Splash"]"""); break;
        }

        // The run is a fresh one, yet content that cannot start must not cost the saved progress.
        var saved = Path.Combine(_tmp.Path, "data", "prefs.db");
        // Plants a marker where the saved progress lives. The run is started with --fresh, so the
        // text survives only if the content is rejected before the old data is cleared.
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "kept");

        var (code, errors, _) = Run(Path.Combine(content, "Levels", "Level1.solution"), content);

        Assert.Equal(1, code);
        Assert.DoesNotContain("Unhandled", errors);
        if (fault == "screens.json leaves out a screen the game opens")
        {
            // This one is found only once the game runs and opens that screen.
            Assert.Contains("Scenes/screens.json: no screen named \"GamePlay\" is listed", errors);
            return;
        }
        Assert.Equal("kept", File.ReadAllText(saved));
        // The validator must find exactly one problem, and the run must print that same text after
        // its "lateral: " prefix.
        var problem = Assert.Single(Lateral.Desktop.Validator.Check(content));
        Assert.Contains("lateral: " + problem, errors);
        Assert.Contains(fault.StartsWith("screens", StringComparison.Ordinal) ? "Scenes/Credits.json" : "settings.json:", problem);
        if (fault == "malformed settings.json") Assert.StartsWith("settings.json:3: malformed JSON", problem);
    }

    [Fact]
    public void ALevelThatFailsToLoadLetsTheRunGoOnAndExitsWith1AtTheEnd()
    {
        var content = Path.Combine(_tmp.Path, "content");
        Copy(TestPaths.Content, content);
        // The level is well-formed JSON whose sprite does not exist, so it fails on loading its
        // art and not on parsing.
        File.WriteAllText(Path.Combine(content, "Levels", "Level1.json"),
            """{ "name": "Level1", "children": [ { "name": "Picture", "sprite": "Art/missing.svg" } ] }""");
        // Marker is set near the end, after the tap and a wait, so finding it in the trace shows
        // that the failed level did not stop the script.
        var script = _tmp.Write("go-on.script", "pref FirstOpen 1\nwait 2.5\ntap 0 0\nwait 1\npref Marker 7\nwait 0.1\n");

        var (code, errors, trace) = Run(script, content);

        Assert.Equal(1, code);
        Assert.Contains("1 level template(s) failed to load", errors);
        Assert.Contains(trace, l => l.Contains("\"level\":\"error\"") && l.Contains("Art/missing.svg"));
        // The whole script ran.
        Assert.Contains(trace, l => l.Contains("\"key\":\"Marker\",\"value\":7"));
    }

    /// <summary>
    /// The bad line is the second one in three of the rows, which shows that the message counts
    /// lines from 1 and does not simply name the first.
    /// </summary>
    [Theory]
    [InlineData("wait 1\nwait 1e30\n", "long.script:2: SECONDS must be a number from 0 to 3600")]
    [InlineData("frames 10\nframes 2147483647\n", "long.script:2: N must be a whole number from 0 to 180000")]
    [InlineData("tap 0 0\nmove 1 1 1e9\n", "long.script:2: SECONDS must be")]
    [InlineData("\u0001\u0002ELF\u0000\u0000\u00ff", "long.script:1: not a script line")]
    public void AScriptThatCannotBeParsedExitsWith2NamingItsLine(string text, string message)
    {
        var script = _tmp.Write("long.script", text);

        var (code, errors, trace) = Run(script, TestPaths.Content);

        Assert.Equal(2, code);
        // Taking the file name off the path leaves the folder, and the message begins with the
        // file name, so the expected text is the full path, the line and the reason.
        Assert.StartsWith(script.Replace("long.script", "") + message, errors.TrimStart());
        // The last row feeds in control characters, and none of them may be echoed to the
        // terminal.
        Assert.DoesNotContain(errors, c => char.IsControl(c) && c != '\n' && c != '\r');
        // Even a script with a valid first line, such as "frames 10", leaves no trace: the whole
        // text is parsed before anything runs.
        Assert.Empty(trace);
    }
}
