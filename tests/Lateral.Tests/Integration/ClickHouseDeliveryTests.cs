/*
 * Checks delivery of game analytics into a real ClickHouse server, and the report that reads such
 * a table back. Three tests play the full game in a child process on a data folder of their own,
 * then call Settle to drain the outbox and AssertEveryRecordOnce to compare the table with the
 * folder's analytics.jsonl. The server is shared through the fixture, so rows are told apart by
 * the install id kept in the data folder. That comparison has to come after settling, because a
 * record still in the outbox may not have reached the table.
 */
using System.Globalization;
using System.Text;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Integration;

/// <summary>A fact that needs clickhouse-server: skipped, with the reason, where the package is missing, unless CI=true.</summary>
public sealed class ClickHouseFactAttribute : FactAttribute
{
    public ClickHouseFactAttribute()
    {
        // With CI=true the reason is null even when the program is missing, so the test runs and
        // fails in the ClickHouseServer constructor instead of being skipped unnoticed.
        if (ClickHouseServer.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>One server for the class, started on first use.</summary>
public sealed class ClickHouseFixture : IDisposable
{
    private ClickHouseServer? _server;

    /// <summary>
    /// Created on first access, so a run in which these tests are skipped starts no server.
    /// </summary>
    public ClickHouseServer Server => _server ??= new ClickHouseServer();

    /// <summary>
    /// Goes through the field, not the property, which would start a server just to stop it.
    /// </summary>
    public void Dispose() => _server?.Dispose();
}

/// <summary>
/// The full game played by the real executable, its analytics delivered into a real ClickHouse table:
/// every record exactly once (after FINAL) through a clean run, a SIGKILL in the middle of delivery, and
/// a server that is down for the first half of the run.
/// </summary>
// A killed game's last batch is caught within the quit's one real second, so these run on their own.
[Collection("RealTime")]
public sealed class ClickHouseDeliveryTests : IClassFixture<ClickHouseFixture>, IDisposable
{
    /// <summary>
    /// Matched as raw text against a trace line, so its spacing and parameter order must equal what
    /// the game prints.
    /// </summary>
    private const string Level16Start = "\"name\":\"level_status\",\"params\":[[\"action_name\",\"_start\"],[\"level\",\"16\"]]";
    private readonly ClickHouseFixture _fixture;
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so scripts and data folders are not
    /// shared between tests, unlike the server.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-ch-run-" + Guid.NewGuid().ToString("N"));

    public ClickHouseDeliveryTests(ClickHouseFixture fixture)
    {
        _fixture = fixture;
        Directory.CreateDirectory(_dir);
        // The newline before quit keeps it a command of its own even if the solution file ends
        // without one.
        File.WriteAllText(FullGame, File.ReadAllText(Path.Combine(TestPaths.Content, "Levels", "full-game.solution")) + "\nquit\n");
        File.WriteAllText(ShortRun, "wait 0.5\nquit\n");
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not turn a finished test
        // into a failure.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private ClickHouseServer Server => _fixture.Server;
    private string FullGame => Path.Combine(_dir, "full-game.script");
    private string ShortRun => Path.Combine(_dir, "short.script");

    /// <summary>
    /// Each string becomes the argument of one --set. The invariant culture keeps 0.2 from being
    /// written as 0,2 on a machine with a decimal comma.
    /// </summary>
    private string[] Settings(string url, float batchSeconds = 0.2f) => new[]
    {
        $"{AnalyticsDelivery.UrlSetting}={url}",
        $"{AnalyticsDelivery.TokenSetting}={Server.WriterToken}",
        $"{AnalyticsDelivery.BatchSecondsSetting}={batchSeconds.ToString(CultureInfo.InvariantCulture)}",
    };

    /// <summary>
    /// The same insert as ClickHouseServer.InsertUrl but on any base address, so that the game can
    /// be pointed at the proxy. The statement has spaces and must be escaped to fit in a URL.
    /// </summary>
    private static string Query(string baseUrl) => baseUrl + "?query=" + Uri.EscapeDataString($"INSERT INTO {ClickHouseServer.Table} FORMAT JSONEachRow");

    [ClickHouseFact]
    public void TheFullGameLandsInTheTableExactlyOnce()
    {
        var data = Path.Combine(_dir, "clean");
        using (var game = new GameProcess(FullGame, data, Settings(Server.InsertUrl)))
        {
            game.WaitForSuccess();
            Assert.Contains(game.Trace, l => l.Contains("\"type\":\"analytics_batch\"") && l.Contains("\"sent\""));
            Assert.DoesNotContain(game.Trace, l => l.Contains("\"failed\""));
        }
        Settle(data, Server.InsertUrl);
        // The minimum keeps a nearly empty analytics.jsonl from passing by matching an equally
        // empty table.
        AssertEveryRecordOnce(data, atLeast: 150);
    }

    [ClickHouseFact]
    public void AGameKilledInTheMiddleOfDeliveryLosesNothingAndTheRepeatedBatchCollapses()
    {
        var data = Path.Combine(_dir, "killed");
        using var proxy = new HoldingProxy(Server.BaseUrl);
        // The quit's batch carries the play time, the run's last record: the server takes it, the game never hears so.
        proxy.Hold = body => body.Contains("\"name\":\"time_play\"");
        using (var game = new GameProcess(FullGame, data, Settings(Query(proxy.BaseUrl))))
        {
            Assert.True(proxy.Held.Wait(TimeSpan.FromSeconds(120)), "the batch with the play time never reached the server");
            // Had the game already ended by itself, the kill below would interrupt nothing and the
            // test would prove nothing.
            Assert.False(game.HasExited, "the game went before it could be killed");
            game.Kill();
        }
        var heldSeq = SeqOf(proxy.Bodies.Last(b => b.Contains("\"name\":\"time_play\"")), "time_play");
        Assert.True(Outbox(data).Contains(heldSeq), "the taken but unanswered batch stays in the outbox");

        // The batch sent again carries the same time_play record, so the old condition would match
        // it once more.
        proxy.Hold = _ => false;
        Settle(data, Query(proxy.BaseUrl), first: true);
        // The comma after the number matters: with it, a search for 15 does not also match 150.
        // Two bodies are the least expected, the held one and its repeat.
        Assert.True(proxy.Bodies.Count(b => b.Contains($"\"seq\":{heldSeq},")) >= 2, "the unanswered batch was sent again");
        AssertEveryRecordOnce(data, atLeast: 150);
    }

    [ClickHouseFact]
    public void RecordsMadeWhileTheServerIsDownArriveWhenItIsBack()
    {
        var data = Path.Combine(_dir, "outage");
        // Reading Server starts it if no earlier test has, which also makes the table. Start alone
        // does not create it, and the later restart relies on finding it in the data folder.
        Server.Stop();
        try
        {
            // Declared before the game so that it is disposed after it: the callback that sets it
            // runs on the output reader's thread while the game is alive.
            using var halfway = new ManualResetEventSlim(false);
            using var game = new GameProcess(FullGame, data, Settings(Server.InsertUrl), line => { if (line.Contains(Level16Start)) halfway.Set(); });
            Assert.True(halfway.Wait(TimeSpan.FromSeconds(120)), "the game never reached level 16");
            // Trace returns a copy. Taken before the server is back, it cannot pick up batches
            // sent after the restart, which would break the check for "sent" below.
            var firstHalf = game.Trace;
            Server.Start();
            game.WaitForSuccess();
            Assert.Contains(firstHalf, l => l.Contains("\"type\":\"analytics_batch\"") && l.Contains("\"failed\""));
            Assert.DoesNotContain(firstHalf, l => l.Contains("\"type\":\"analytics_batch\"") && l.Contains("\"sent\""));
        }
        finally
        {
            // The other tests use the same server, so it must be up again even when this test
            // fails. Start returns at once if it is already running.
            Server.Start();
        }
        Settle(data, Server.InsertUrl);
        AssertEveryRecordOnce(data, atLeast: 150);
    }

    [ClickHouseFact]
    public void TheReportReadsTheTableWithAReadOnlyUserAndCountsWhatTheFilesCount()
    {
        // A table of its own keeps these rows out of the analytics table. It stays in the lateral
        // database because the report's user may open no other.
        const string table = "lateral.report_fixture";
        Server.Query($"CREATE TABLE IF NOT EXISTS {table} (install_id String, seq UInt64, ts String, kind String, name String, params String) ENGINE = ReplacingMergeTree ORDER BY (install_id, seq)");
        var rows = new StringBuilder();
        foreach (var r in Lateral.Tests.Report.ReportTests.Read())
        {
            var p = new StringBuilder();
            // The params column is a String, so the parameters are encoded twice: first to JSON
            // text here, then that text as a quoted JSON string inside the row.
            Json.WriteValue(p, r.Params);
            rows.Append($$"""{"install_id":"{{r.InstallId}}","seq":{{r.Seq}},"ts":"{{r.Time.ToUniversalTime():yyyy-MM-dd'T'HH:mm:ss.fff'Z'}}","kind":"{{r.Kind}}","name":"{{r.Name}}","params":""");
            Json.WriteString(rows, p.ToString());
            rows.Append("}\n");
        }
        // Twice: the repeats collapse, as a retried batch does.
        for (int i = 0; i < 2; i++) Server.Query($"INSERT INTO {table} FORMAT JSONEachRow\n{rows}");

        var reader = $"{ClickHouseServer.Reader}:{Server.ReaderPassword}";
        var read = Lateral.Report.ClickHouseSource.Read(new Uri(Server.BaseUrl), table, reader);
        Lateral.Tests.Report.ReportTests.AssertFixtureNumbers(Lateral.Report.ReportData.From(read));

        var outDir = Path.Combine(_dir, "report");
        var errors = new StringWriter();
        // The credentials reach the command through the lookup function, so the test need not
        // change the process environment.
        Assert.Equal(0, Lateral.Report.ReportCommand.Run(Array.Empty<string>(), Server.BaseUrl, table, outDir, TextWriter.Null, errors,
            name => name == Lateral.Report.ClickHouseSource.TokenVariable ? reader : null));
        Assert.True(File.Exists(Path.Combine(outDir, Lateral.Report.ReportWriter.PageName)), errors.ToString());

        // The report's user reads and cannot write; a wrong password is refused without repeating it.
        Assert.Throws<InvalidOperationException>(() => Server.Query($"INSERT INTO {table} FORMAT JSONEachRow\n{rows}", ClickHouseServer.Reader, Server.ReaderPassword));
        var refused = Assert.Throws<HttpRequestException>(() => Lateral.Report.ClickHouseSource.Read(new Uri(Server.BaseUrl), table, $"{ClickHouseServer.Reader}:wrong-secret-51"));
        Assert.DoesNotContain("wrong-secret-51", refused.Message);
    }

    /// <summary>Short runs on the same data folder until nothing waits in the outbox (each quit waits only 1 s).</summary>
    private void Settle(string data, string url, bool first = false)
    {
        // The outbox is checked before each run, so an already empty one costs no run unless first
        // is set. After five runs the assertion below decides.
        for (int run = 0; run < 5; run++)
        {
            if (!first && Outbox(data).Count == 0) return;
            first = false;
            using var game = new GameProcess(ShortRun, data, Settings(url));
            game.WaitForSuccess();
        }
        Assert.Empty(Outbox(data));
    }

    private static List<long> Outbox(string data)
    {
        // Opens the files the game itself uses, so it is called here only after the game on that
        // folder has exited.
        using var outbox = AnalyticsOutbox.Open(data, _ => { });
        return outbox.Peek(int.MaxValue).Select(r => r.Seq).ToList();
    }

    /// <summary>
    /// Takes the last match in the body, one JSON record per line, and throws if there is none.
    /// </summary>
    private static long SeqOf(string body, string name) =>
        body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(JNode.Parse)
            .Where(r => r["name"]!.String == name).Select(r => (long)r["seq"]!.Number).Last();

    /// <summary>The table, after FINAL, holds each line of the folder's analytics.jsonl once, in order, numbered 1, 2, 3, …</summary>
    private void AssertEveryRecordOnce(string data, int atLeast)
    {
        var id = File.ReadAllText(Path.Combine(data, DesktopDevice.InstallIdFileName)).Trim();
        // Also ensures the id can be placed between quotes in the SQL below without escaping.
        Assert.Matches("^[0-9a-f]{32}$", id);
        var expected = File.ReadAllLines(Path.Combine(data, LocalAnalytics.FileName)).Select(JNode.Parse).Select(Expected).ToList();
        Assert.True(expected.Count >= atLeast, $"only {expected.Count} records");

        var rows = Server.Query($"SELECT seq, ts, kind, name, params FROM {ClickHouseServer.Table} FINAL WHERE install_id = '{id}' ORDER BY seq FORMAT JSONEachRow")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(JNode.Parse).ToList();
        var actual = rows.Select(r => $"{Text(r["seq"]!)} {r["ts"]!.String} {r["kind"]!.String} {r["name"]!.String} {r["params"]!.String}");
        // The position in the file gives the expected number: the first line must be seq 1, the
        // second seq 2. A lost, repeated or reordered record therefore shows up as a mismatch.
        Assert.Equal(expected.Select((e, i) => $"{i + 1} {e}"), actual);
        // Total rows and distinct numbers come back separated by a tab, so 150 records must read
        // as 150 and 150.
        var counts = Server.Query($"SELECT count(), uniqExact(seq) FROM {ClickHouseServer.Table} FINAL WHERE install_id = '{id}'").Trim();
        Assert.Equal($"{expected.Count}\t{expected.Count}", counts);
    }

    /// <summary>ClickHouse writes a UInt64 in JSON as a quoted string; either way, its digits.</summary>
    private static string Text(JNode n) => n.Kind == JKind.String ? n.String : n.Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>A line of analytics.jsonl as its row reads: UTC time, kind, name, parameters as JSON text.</summary>
    private static string Expected(JNode line)
    {
        var kind = line["kind"]!.String;
        // The file holds local time without an offset, so it is read in this machine's zone: 12:00
        // at UTC+2 is expected in the table as 10:00 with a Z.
        var local = DateTime.ParseExact(line["time"]!.String, "yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
        var ts = local.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        switch (kind)
        {
            case "event":
                // A list of pairs keeps the parameters in file order, which matters because the
                // JSON is compared as text.
                Json.WriteValue(sb, line["params"]!.Items.Select(p => (p.Items[0].String, p.Items[1].String)).ToList());
                return $"{ts} event {line["name"]!.String} {sb}";
            case "user_property":
                // A user property has a single value, expected in the table as one parameter named
                // "value".
                Json.WriteValue(sb, new[] { ("value", line["value"]!.String) });
                return $"{ts} user_property {line["name"]!.String} {sb}";
            default:
                // Other kinds carry an id, which is expected in the name column, and no
                // parameters, hence the empty list.
                return $"{ts} {kind} {line["id"]!.String} []";
        }
    }
}
