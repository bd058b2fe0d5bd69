/*
 * Checks the operator report from the reading of its sources to the written page, against numbers
 * worked out by hand for one fixture. The sources go through JsonlSource.Read into ReportData.From
 * for the bare figures, and through ReportCommand.Run for exit codes, messages, the page and its
 * charts. Command line cases start at CommandLine.Parse, whose result is handed on to Run or
 * inspected directly. Changing a fixture file means changing the expected figures here too, in the
 * shared assertion and in the literal table rows.
 */
using Lateral.Report;
using SkiaSharp;

namespace Lateral.Tests.Report;

/// <summary>The operator report on a small fixture of three players' analytics.jsonl files.</summary>
public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory and a page
    /// left by one case cannot satisfy or spoil another.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "lateral-report-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The directory may not exist, since some cases never write to it, and Directory.Delete throws
    /// on a missing path.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    /// <summary>Player a: two sessions, levels 1 to 4 started, a hint on 2, two interstitials; b: levels 1 and 2; c: level 1 only.</summary>
    public static string[] Sources => new[]
    {
        TestPaths.Fixture("report/player-a"),
        TestPaths.Fixture("report/player-b"),
        Path.Combine(TestPaths.Fixture("report/player-c"), "analytics.jsonl"),
    };

    /// <summary>
    /// Drops the count of skipped lines, so a caller that needs it has to call JsonlSource.Read
    /// itself.
    /// </summary>
    internal static List<ReportRecord> Read() => Sources.SelectMany(s => JsonlSource.Read(s, out _)).ToList();

    /// <summary>
    /// Compares whole sequences, so key order and absent keys count as well: level 4 was started
    /// once and never finished, and must have no median. The totals agree with each other: the
    /// stops add up to 3 installs, and 3 sessions without interstitials plus 1 with two make 4
    /// sessions.
    /// </summary>
    internal static void AssertFixtureNumbers(ReportData d)
    {
        Assert.Equal(new[] { (1, (3, 2)), (2, (2, 1)), (3, (1, 1)), (4, (1, 0)) }, d.Funnel.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(new[] { (1, 1), (2, 1), (4, 1) }, d.StoppedAt.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(new[] { (2, (1, 1, 0)), (3, (0, 0, 1)) }, d.Help.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(new[] { (0, 3), (2, 1) }, d.InterstitialsPerSession.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(new[] { (1, 15.0), (2, 40.0), (3, 30.0) }, d.MedianSeconds.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal((3, 4, 25), (d.Installs, d.Sessions, d.Records));
    }

    [Fact]
    public void TheFixtureGivesTheFunnelStopsHelpInterstitialsAndMedianTimes()
    {
        int skipped = 0;
        var records = Sources.SelectMany(s =>
        {
            // The count is added up while the query runs, so ToList must come before the assertion
            // on it.
            var r = JsonlSource.Read(s, out int n);
            skipped += n;
            return r;
        }).ToList();
        Assert.Equal(1, skipped);
        Assert.Equal(new[] { "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", "cccccccccccccccccccccccccccccccc" },
            records.Select(r => r.InstallId).Distinct());
        AssertFixtureNumbers(ReportData.From(records));
    }

    [Fact]
    public void TheCommandWritesThePageAndEveryChart()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The two nulls are the URL and the table name. The skipped line is reported on the error
        // writer, yet the exit code stays 0.
        Assert.Equal(0, ReportCommand.Run(Sources, null, null, _out, output, errors));
        Assert.Contains("3 players, 4 sessions, 25 records", output.ToString());
        Assert.Contains("1 lines are not analytics records", errors.ToString());

        var page = File.ReadAllText(Path.Combine(_out, ReportWriter.PageName));
        // Two finishes out of three starts give 66.7; none out of one gives a plain 0.
        Assert.Contains("<tr><td>1</td><td>3</td><td>2</td><td>66.7</td></tr>", page);
        Assert.Contains("<tr><td>4</td><td>1</td><td>0</td><td>0</td></tr>", page);
        foreach (var chart in ReportCharts.Files)
        {
            Assert.Contains($"<img src=\"{chart}\"", page);
            using var bitmap = SKBitmap.Decode(Path.Combine(_out, chart));
            Assert.NotNull(bitmap);
            Assert.Equal((ReportCharts.Width, ReportCharts.Height), (bitmap.Width, bitmap.Height));
            // A chart, not a blank: bars, text and lines in several colours.
            var colours = new HashSet<uint>();
            for (int y = 0; y < bitmap.Height; y += 3)
                for (int x = 0; x < bitmap.Width; x += 3)
                    colours.Add((uint)bitmap.GetPixel(x, y));
            Assert.True(colours.Count > 20, $"{chart} has {colours.Count} colours");
        }
        Assert.NotNull(ReportCharts.FontFile);
    }

    [Fact]
    public void AnInstallGivenTwiceIsCountedOnce()
    {
        var errors = new StringWriter();
        // Player a comes in a second time as a fourth source; counted again, its records would
        // push the total above 25.
        var twice = Sources.Append(TestPaths.Fixture("report/player-a")).ToList();
        Assert.Equal(0, ReportCommand.Run(twice, null, null, _out, TextWriter.Null, errors));
        Assert.Contains("install aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa is in more than one source", errors.ToString());
        var page = File.ReadAllText(Path.Combine(_out, ReportWriter.PageName));
        Assert.Contains("<tr><td>1</td><td>3</td><td>2</td><td>66.7</td></tr>", page);
        Assert.Contains("<b>25</b>records", page);
    }

    /// <summary>
    /// Parse accepts all of these, and it is Run that refuses them: 2 for bad arguments, 1 for a
    /// source that cannot be read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--from", "F" }, 2, "--out")]
    [InlineData(new[] { "--out", "O" }, 2, "--from")]
    [InlineData(new[] { "--from-url", "http://analytics.example.com:8123/", "--out", "O" }, 2, "must be https")]
    [InlineData(new[] { "--from-url", "https://ch.example.com/", "--table", "lateral.analytics; DROP TABLE x", "--out", "O" }, 2, "not a table name")]
    [InlineData(new[] { "--from", "/nonexistent/analytics.jsonl", "--out", "O" }, 1, "cannot read")]
    public void BadArgumentsAndMissingSourcesAreSaidAndWriteNothing(string[] args, int code, string message)
    {
        // Attribute arguments must be constants, so "O" and "F" stand for the output directory and
        // the first source until they are swapped here.
        var cl = Lateral.Desktop.CommandLine.Parse(new[] { "report" }.Concat(args.Select(a => a == "O" ? _out : a == "F" ? Sources[0] : a)).ToArray(), out var error);
        Assert.NotNull(cl);
        Assert.Null(error);
        var errors = new StringWriter();
        Assert.Equal(code, ReportCommand.Run(cl!.From, cl.FromUrl, cl.Table, cl.Out, TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
        Assert.False(File.Exists(Path.Combine(_out, ReportWriter.PageName)));
    }

    /// <summary>
    /// Only parses, so the paths need not exist; the list after --from ends at the next option.
    /// </summary>
    [Fact]
    public void FromTakesSeveralPaths()
    {
        var cl = Lateral.Desktop.CommandLine.Parse(new[] { "report", "--from", "a", "b", "c/analytics.jsonl", "--out", "o" }, out _)!;
        Assert.Equal(("report", "o"), (cl.Verb, cl.Out));
        Assert.Equal(new[] { "a", "b", "c/analytics.jsonl" }, cl.From);
    }
}
