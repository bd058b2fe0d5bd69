/*
 * Runs whole scripts against the engine-demo fixture, either through a GameHost and ScriptRunner
 * in the test or through Program.Main with command-line arguments. Both routes leave a trace of
 * JSON lines, in a list or in a file, which Events reduces to frame and text pairs and
 * AssertDemoTrace checks for content and order. The other tests cover the exit code for a missing
 * UI element and the frame-times table. Tests share the read-only use of the fixture, while saved
 * data goes to a temporary directory.
 */
using System.Text.Json;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Engine;

/// <summary>Scripted runs of the engine demo fixture, through the host and through the command line.</summary>
[Collection("Console")]
public sealed class ScriptTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "engine-demo");
    private static readonly string Solution = Path.Combine(Fixture, "demo.solution");
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so prefs saved by one run can't
    /// reach the next. The demo test needs that: it expects the Presses count to be exactly 1.
    /// </summary>
    private readonly TempDir _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The trace lines land in the caller's list, so it can be read after the run. The caller owns
    /// the host and must dispose it.
    /// </summary>
    private GameHost Host(List<string> capture) =>
        new(new HostOptions { ContentDir = Fixture, DataDir = _data.Path, TraceCapture = capture }, new LateralGame());

    /// <summary>Each trace line as "FRAME TEXT": scene, log and pref lines only.</summary>
    private static List<(int Frame, string Text)> Events(IEnumerable<string> trace)
    {
        var events = new List<(int, string)>();
        foreach (var line in trace)
        {
            // The document is disposed at the end of each pass, so the texts are taken out as
            // strings before then.
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            int frame = r.GetProperty("f").GetInt32();
            switch (r.GetProperty("type").GetString())
            {
                case "scene": events.Add((frame, "scene " + r.GetProperty("name").GetString())); break;
                case "log":
                    // A level, where there is one, becomes a prefix: level "error" with text "x"
                    // gives "error: x". AssertDemoTrace looks for that prefix to rule out logged
                    // errors.
                    var level = r.TryGetProperty("level", out var l) ? l.GetString() + ": " : "";
                    events.Add((frame, level + r.GetProperty("text").GetString()));
                    break;
                case "pref": events.Add((frame, $"pref {r.GetProperty("key").GetString()} {r.GetProperty("value")}")); break;
            }
        }
        return events;
    }

    private static void AssertDemoTrace(IEnumerable<string> trace)
    {
        var events = Events(trace);
        var texts = events.Select(e => e.Text).ToList();
        Assert.DoesNotContain(texts, t => t.StartsWith("error: ", StringComparison.Ordinal) || t.StartsWith("contact exit", StringComparison.Ordinal));

        // Both sides hear the contact, in either order, after the slider has started moving.
        var contacts = events.Where(e => e.Text.StartsWith("contact enter", StringComparison.Ordinal)).ToList();
        // Sorting makes the check independent of which side is told first. Comparing whole lists
        // also proves there were exactly two enter events, so a repeated contact fails.
        Assert.Equal(new[] { "contact enter Block Slider", "contact enter Slider Block" }, contacts.Select(c => c.Text).Order(StringComparer.Ordinal));
        Assert.All(contacts, c => Assert.True(c.Frame > 5, $"the contact came at frame {c.Frame}, before the slider moved"));
        Assert.Single(texts, "scene Demo");
        Assert.Single(texts, "button pressed");
        // Matched by prefix so that a second write with another value, such as "pref Presses 2",
        // fails here. The exact value 1 is checked through the index below.
        Assert.Single(texts, t => t.StartsWith("pref Presses", StringComparison.Ordinal));

        int scene = texts.IndexOf("scene Demo");
        int firstContact = texts.FindIndex(t => t.StartsWith("contact enter", StringComparison.Ordinal));
        int lastContact = texts.FindLastIndex(t => t.StartsWith("contact enter", StringComparison.Ordinal));
        int pressed = texts.IndexOf("button pressed");
        int pref = texts.IndexOf("pref Presses 1");
        // IndexOf gives -1 for a missing text, so a pref line with a value other than 1 fails the
        // last comparison as well.
        Assert.True(scene < firstContact && lastContact < pressed && pressed < pref,
            "expected scene, contacts, press, pref in that order:\n" + string.Join("\n", texts));
    }

    [Fact]
    public void The_demo_solution_run_through_the_host_traces_the_contact_the_press_and_the_count()
    {
        var capture = new List<string>();
        using var host = Host(capture);
        var runner = new ScriptRunner(host);

        runner.Run(Script.Parse(Solution, File.ReadAllText(Solution), host.Game.ScriptCommands));

        AssertDemoTrace(capture);
        Assert.Equal(1, host.World.Prefs.GetInt("Presses"));
    }

    [Fact]
    public void Tapping_a_missing_UI_element_stops_the_run_with_exit_code_3()
    {
        using var host = Host(new List<string>());
        var script = Script.Parse("missing.solution", "wait 0.1\ntap-ui NoSuchButton\nwait 1\n", host.Game.ScriptCommands);

        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(host).Run(script));

        Assert.Equal(3, e.ExitCode);
        Assert.Equal(2, e.Line);
        Assert.Contains("NoSuchButton", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_runs_the_demo_solution_headlessly_into_a_trace_file()
    {
        var traceFile = Path.Combine(_data.Path, "trace.jsonl");

        // Main is called in this process and returns its exit code. The trace must be complete and
        // closed by then, as the file is read right after.
        int code = Lateral.Desktop.Program.Main(new[]
        {
            "script", Solution, "--headless", "--content", Fixture, "--data-dir", _data.Path, "--trace", traceFile,
        });

        Assert.Equal(0, code);
        AssertDemoTrace(File.ReadAllLines(traceFile));
    }

    [Fact]
    public void The_command_line_writes_a_row_of_frame_time_and_bytes_for_every_frame()
    {
        var script = _data.Write("frames.solution", "wait 0.1\nframes 7\n");
        // The test doesn't create the "times" folder, so the run has to.
        var csv = Path.Combine(_data.Path, "times", "frames.csv");

        int code = Lateral.Desktop.Program.Main(new[]
        {
            "script", script, "--headless", "--content", Fixture, "--data-dir", _data.Path, "--frame-times", csv,
            "--trace", Path.Combine(_data.Path, "trace.jsonl"),
        });

        Assert.Equal(0, code);
        var lines = File.ReadAllLines(csv);
        Assert.Equal("frame,ms,bytes", lines[0]);
        // 0.1 s is five frames at 1/50 s, then seven more.
        Assert.Equal(12, lines.Length - 1);
        // Row 0 is the header, so row i holds frame i - 1 and frames count from 0. Times and sizes
        // vary between runs, so they are just held to be numbers of at least 0; a NaN time would
        // fail too.
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            Assert.Equal((i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0]);
            Assert.True(double.Parse(cells[1], System.Globalization.CultureInfo.InvariantCulture) >= 0);
            Assert.True(long.Parse(cells[2], System.Globalization.CultureInfo.InvariantCulture) >= 0);
        }
    }

    [Fact]
    public void The_command_line_exits_with_3_for_a_missing_UI_element()
    {
        // The same fault as in the host test, but here the exception must be turned into Main's
        // return value rather than escape from it.
        var script = _data.Write("missing.solution", "wait 0.1\ntap-ui NoSuchButton\n");

        int code = Lateral.Desktop.Program.Main(new[]
        {
            "script", script, "--headless", "--content", Fixture, "--data-dir", _data.Path, "--trace", Path.Combine(_data.Path, "trace.jsonl"),
        });

        Assert.Equal(3, code);
    }
}
