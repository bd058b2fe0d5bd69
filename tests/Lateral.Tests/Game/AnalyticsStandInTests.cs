/*
 * Checks LocalAnalytics, which appends each analytics call as a JSON line to a file in the data
 * folder and also traces events and user properties. Send makes the same four calls each time, and
 * the expected counts follow from that. If the file cannot be used, the lines gather in
 * MemoryLines and one problem is logged, however many calls follow. Without a data folder the same
 * happens with no message.
 */
using System.Text;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class AnalyticsStandInTests : IDisposable
{
    private readonly ServiceWorld _w = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Handed to LocalAnalytics as its clock, so the time in a line is known exactly; it is written
    /// without a zone mark.
    /// </summary>
    private static readonly DateTime Now = new(2024, 3, 5, 10, 30, 0);

    public AnalyticsStandInTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _w.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, LocalAnalytics.FileName);

    private LocalAnalytics Make(string? dir) => new(_w.World.Trace, dir, () => Now);

    /// <summary>
    /// Makes four lines but just three trace entries, because SetUserId is not traced. The order
    /// matters to tests that pick lines by index.
    /// </summary>
    private static void Send(LocalAnalytics a)
    {
        a.SetUserId("id-1");
        a.LogEvent("level_status", new[] { ("action_name", "_start"), ("level", "7") });
        a.LogEvent("InterstitialNotReady");
        a.SetUserProperty("unlock_level", "12");
    }

    [Fact]
    public void EachCallAppendsOneJsonLineAndEventsAndPropertiesAreTraced()
    {
        // A valid earlier line shows that the file is extended and not replaced: one old line and
        // four new ones make five.
        File.WriteAllText(FilePath, "{\"kind\":\"event\",\"name\":\"earlier\"}\n");
        var analytics = Make(_dir);
        Send(analytics);
        Assert.True(analytics.WritesFile);

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(5, lines.Length);
        Assert.Equal("earlier", JNode.Parse(lines[0])["name"]!.String);
        Assert.Equal(new[] { "user_id", "event", "event", "user_property" }, lines.Skip(1).Select(l => JNode.Parse(l)["kind"]!.String));
        // params is a nested array here, not a string holding JSON as in the rows sent to the
        // collector.
        Assert.Contains("\"kind\":\"event\",\"name\":\"level_status\",\"params\":[[\"action_name\",\"_start\"],[\"level\",\"7\"]]", lines[2]);
        Assert.Contains("\"time\":\"2024-03-05T10:30:00.000\"", lines[1]);

        Assert.Equal(3, _w.Trace.Count);
        Assert.Contains("\"type\":\"event\",\"name\":\"level_status\",\"params\":[[\"action_name\",\"_start\"],[\"level\",\"7\"]]}", _w.Trace[0]);
        Assert.Contains("\"type\":\"event\",\"name\":\"InterstitialNotReady\",\"params\":[]}", _w.Trace[1]);
        Assert.Contains("\"type\":\"user_property\",\"name\":\"unlock_level\",\"value\":\"12\"}", _w.Trace[2]);
    }

    /// <summary>
    /// Four kinds of damage: a last line cut off midway, a complete line that is not JSON, valid
    /// JSON that is not an object, and bytes that are not UTF-8.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"event\"}\n{\"kind\":\"ev")]
    [InlineData("{\"kind\":\"event\"}\nnot json\n")]
    [InlineData("[1,2]\n")]
    [InlineData("\u00ff\u00fe\n")]
    public void ADamagedFileIsLeftAloneAndAnalyticsGoesOnInMemory(string content)
    {
        // The last case needs raw bytes, since encoding its characters as UTF-8 would produce
        // valid text.
        var bytes = content.StartsWith('\u00ff') ? new byte[] { 0xff, 0xfe, 0x0a } : Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, bytes);
        var analytics = Make(_dir);
        Send(analytics);
        Send(analytics);

        Assert.False(analytics.WritesFile);
        Assert.Equal(bytes, File.ReadAllBytes(FilePath));
        // Two sends of four calls give eight lines in memory, and their three traced calls each
        // give the six entries counted below.
        Assert.Equal(8, analytics.MemoryLines.Count);
        var problem = Assert.Single(_w.Logs);
        Assert.Contains(LocalAnalytics.FileName, problem);
        Assert.Equal(6, _w.Lines("event").Count() + _w.Lines("user_property").Count());
    }

    /// <summary>
    /// In the first case the data folder cannot be created because its parent is a file; in the
    /// second a folder sits where the file should be.
    /// </summary>
    [Theory]
    [InlineData("folder under a file")]
    [InlineData("file is a folder")]
    public void AFolderThatCannotBeWrittenKeepsAnalyticsInMemoryWithOneMessage(string how)
    {
        string dir = _dir;
        if (how == "folder under a file")
        {
            File.WriteAllText(Path.Combine(_dir, "plain"), "x");
            dir = Path.Combine(_dir, "plain", "data");
        }
        else Directory.CreateDirectory(FilePath);
        var analytics = Make(dir);
        Send(analytics);
        Send(analytics);

        Assert.False(analytics.WritesFile);
        Assert.Equal(8, analytics.MemoryLines.Count);
        Assert.Single(_w.Logs);
        // Tracing does not depend on the file: two events per Send, sent twice.
        Assert.Equal(4, _w.Lines("event").Count());
    }

    [Fact]
    public void WithoutADataFolderEverythingStaysInMemoryQuietly()
    {
        var analytics = Make(null);
        Send(analytics);
        Assert.Equal(4, analytics.MemoryLines.Count);
        // A missing data folder is a valid setup and not a failure, so nothing is logged.
        Assert.Empty(_w.Logs);
    }
}
