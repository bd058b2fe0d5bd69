/*
 * Runs the analytics outbox and its sender against a local HTTP collector and checks what arrives,
 * in what order, and what stays on disk. Most tests build a sender with Make over an outbox in a
 * temporary folder, record rows with Fill, start a round with SendNow, the interval or Quit, and
 * then poll with WaitFor, because sending goes on beside the test thread. Batch results reach the
 * trace through RunOnMain, which Batches calls, or through Quit. The folder outlives a single
 * sender, so a second Make on it plays the next run of the game.
 */
using System.Text;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>
/// The analytics outbox and its delivery, against a local HTTP endpoint. Their outcome hangs on real
/// time (a quit's last second, a retry, delivery beside a full game), so they run on their own
/// (<see cref="RealTimeCollection"/>).
/// </summary>
[Collection("RealTime")]
public sealed class AnalyticsDeliveryTests : IDisposable
{
    private const string InstallId = "0123456789abcdef0123456789abcdef";
    private static readonly DateTime Noon = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    private readonly ServiceWorld _w = new();
    private readonly TestCollector _collector = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-outbox-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _logs = new();
    /// <summary>
    /// Retry waits that the sender asked for, in order. Make's fake delay notes them here and
    /// returns at once, so growing delays are checked without sleeping through them.
    /// </summary>
    private readonly List<TimeSpan> _delays = new();
    private readonly List<AnalyticsDelivery> _made = new();
    /// <summary>
    /// Volatile because the test flips it while the sender reads it through the callback given in
    /// Make.
    /// </summary>
    private volatile bool _online = true;

    public AnalyticsDeliveryTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Senders go first, since they may still be posting to the collector and hold the outbox file
    /// in the folder; the folder is deleted last. Tests that play a restart have already disposed
    /// one of the senders in _made, so AnalyticsDelivery.Dispose has to bear a second call.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _made) d.Dispose();
        _collector.Dispose();
        _w.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The default interval of an hour keeps the timer out of a test, so rows leave through SendNow
    /// or Quit. The fixed random value 0.5 is the middle of the jitter range and makes retry waits
    /// exact: 1, 2, 4 seconds.
    /// </summary>
    private AnalyticsDelivery Make(TimeSpan? interval = null, string? token = null, string? url = null, bool realDelays = false)
    {
        var outbox = AnalyticsOutbox.Open(_dir, _logs.Add);
        var d = new AnalyticsDelivery(new Uri(url ?? _collector.Url), token, outbox, InstallId, () => _online, _ => { }, _w.World.Trace,
            interval ?? TimeSpan.FromHours(1),
            delay: realDelays ? null : (wait, _) =>
            {
                // The sender calls this from its own flow, not from the test's, hence the lock
                // around the list.
                lock (_delays) _delays.Add(wait);
                return Task.CompletedTask;
            },
            random: () => 0.5);
        _made.Add(d);
        return d;
    }

    /// <summary>
    /// Rows differ in timestamp and level by i, and from carries that numbering on in a second
    /// call. The seq of a row does not come from here: the outbox assigns it.
    /// </summary>
    private static void Fill(AnalyticsDelivery d, int count, int from = 0)
    {
        for (int i = from; i < from + count; i++)
            d.Record(Noon.AddMilliseconds(i), "event", "level_status", new[] { ("action_name", "_start"), ("level", i.ToString()) });
    }

    /// <summary>
    /// RunOnMain comes first, because finished batches wait for the main thread before they are
    /// written to the trace. The list covers the whole test so far, not just the newest batches, as
    /// in "200:sent", "50:sent".
    /// </summary>
    private List<string> Batches(AnalyticsDelivery d)
    {
        d.RunOnMain();
        return _w.Lines("analytics_batch").Select(n => $"{n["records"]!.Number}:{n["result"]!.String}").ToList();
    }

    private static long Seq(string row) => (long)JNode.Parse(row)["seq"]!.Number;

    /// <summary>
    /// Four hand-made records and 446 filled ones make 450 rows, which split into batches of 200,
    /// 200 and 50.
    /// </summary>
    [Fact]
    public void RecordsGoOutInOrderInBatchesOfAtMost200AsGzippedJsonLinesOfTheFixedRowShape()
    {
        var d = Make();
        d.Record(Noon, "user_id", InstallId, Array.Empty<(string, string)>());
        d.Record(Noon.AddSeconds(1), "event", "level_status", new[] { ("action_name", "_start"), ("level", "7") });
        d.Record(Noon.AddSeconds(2), "user_property", "unlock_level", new[] { ("value", "12") });
        d.Record(new DateTime(2026, 12, 23, 10, 0, 3, 250, DateTimeKind.Utc), "event", "InterstitialNotReady", Array.Empty<(string, string)>());
        Fill(d, 446);
        Assert.Equal(450, d.Outbox.Count);
        Assert.Empty(_collector.Requests);

        d.SendNow();
        // Two waits are needed: the collector holds the rows before the sender has read the answer
        // and removed them from the outbox.
        TestCollector.WaitFor(() => _collector.DeliveredRows().Count == 450);
        TestCollector.WaitFor(() => d.Outbox.Count == 0);

        var requests = _collector.Requests;
        Assert.Equal(new[] { 200, 200, 50 }, requests.Select(r => r.Lines.Length));
        Assert.All(requests, r => Assert.Equal(("POST", "gzip"), (r.Method, r.Encoding)));
        var rows = _collector.DeliveredRows();
        Assert.Equal(Enumerable.Range(1, 450).Select(i => (long)i), rows.Select(Seq));
        // The raw text is compared, so field order counts too. params is a JSON string that itself
        // contains JSON, which is why its inner quotes are escaped; an empty list becomes "[]".
        Assert.Equal($$"""{"install_id":"{{InstallId}}","seq":1,"ts":"2026-12-23T10:00:00.000Z","kind":"user_id","name":"{{InstallId}}","params":"[]"}""", rows[0]);
        Assert.Equal($$"""{"install_id":"{{InstallId}}","seq":2,"ts":"2026-12-23T10:00:01.000Z","kind":"event","name":"level_status","params":"[[\"action_name\",\"_start\"],[\"level\",\"7\"]]"}""", rows[1]);
        Assert.Equal($$"""{"install_id":"{{InstallId}}","seq":3,"ts":"2026-12-23T10:00:02.000Z","kind":"user_property","name":"unlock_level","params":"[[\"value\",\"12\"]]"}""", rows[2]);
        Assert.Contains("\"ts\":\"2026-12-23T10:00:03.250Z\",\"kind\":\"event\",\"name\":\"InterstitialNotReady\",\"params\":\"[]\"", rows[3]);
        Assert.Equal(new[] { "200:sent", "200:sent", "50:sent" }, Batches(d));
    }

    [Fact]
    public void TheIntervalSendsWithoutBeingAskedAndLocalTimeIsStampedInUtc()
    {
        var d = Make(interval: TimeSpan.FromMilliseconds(50));
        var local = new DateTime(2026, 12, 23, 12, 30, 0, DateTimeKind.Local);
        d.Record(local, "event", "first", Array.Empty<(string, string)>());
        TestCollector.WaitFor(() => _collector.DeliveredRows().Count == 1);
        Fill(d, 3);
        TestCollector.WaitFor(() => _collector.DeliveredRows().Count == 4);
        // Computed with the zone of the machine that runs the test, so the expectation holds
        // wherever that is.
        var expected = local.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
        Assert.Equal(expected, JNode.Parse(_collector.DeliveredRows()[0])["ts"]!.String);
        // The first row had arrived before the other three were recorded, so they cannot have
        // shared its request.
        Assert.True(_collector.Requests.Count >= 2);
    }

    /// <summary>
    /// The wait is 2^(failures-1) seconds, capped at 300, times a factor from 0.75 to 1.25 given by
    /// unit, and capped at 300 again. For 10 failures, 512 becomes 300 first: unit 0.0 then gives
    /// 225, while unit 1.0 would give 375 and is cut back to 300. The case of 500 failures checks
    /// that a huge exponent still ends at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 0.75)]
    [InlineData(1, 0.5, 1)]
    [InlineData(1, 0.9999, 1.25)]
    [InlineData(2, 0.5, 2)]
    [InlineData(3, 0.0, 3)]
    [InlineData(9, 0.5, 256)]
    [InlineData(10, 0.5, 300)]
    [InlineData(10, 0.0, 225)]
    [InlineData(10, 1.0, 300)]
    [InlineData(500, 0.5, 300)]
    public void RetryDelaysDoubleFromOneSecondToFiveMinutesWithJitter(int failures, double unit, double seconds) =>
        Assert.Equal(seconds, AnalyticsDelivery.RetryDelay(failures, unit).TotalSeconds, 3);

    [Fact]
    public void AFailedBatchIsRetriedAfterGrowingDelaysAndArrivesOnce()
    {
        // Requests with index 0, 1 and 2 fail and the fourth succeeds, which gives three waits and
        // four requests with the same five rows.
        _collector.Answer = r => r.Index < 3 ? (500, "Code: 241, out of memory") : (200, "");
        var d = Make();
        Fill(d, 5);
        d.SendNow();
        TestCollector.WaitFor(() => _collector.DeliveredRows().Count == 5);
        TestCollector.WaitFor(() => d.Outbox.Count == 0);

        Assert.Equal(4, _collector.Requests.Count);
        Assert.All(_collector.Requests, r => Assert.Equal(5, r.Lines.Length));
        Assert.Equal(new[] { 1.0, 2.0, 4.0 }, _delays.Select(t => t.TotalSeconds));
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, _collector.DeliveredRows().Select(Seq));
        Assert.Equal(new[] { "5:failed", "5:failed", "5:failed", "5:sent" }, Batches(d));
        var logs = _w.Logs;
        // A run of failures is logged once when it starts and once when it ends, although the
        // trace has an entry for each of the three failed attempts.
        Assert.Single(logs, l => l.StartsWith("analytics delivery failed (HTTP 500)"));
        Assert.Single(logs, l => l == "analytics delivery works again");
    }

    /// <summary>
    /// A 415 answer makes the sender repeat the batch uncompressed at once: no retry delay is asked
    /// for and no failed batch is traced. It also remembers the refusal, so the second batch goes
    /// out plain from the start and the encodings read gzip, none, none.
    /// </summary>
    [Fact]
    public void AServerThatRefusesGzipGetsPlainBodies()
    {
        _collector.Answer = r => r.Encoding == "gzip" ? (415, "") : (200, "");
        var d = Make();
        Fill(d, 3);
        d.SendNow();
        // The collector holds the rows before the sender has read its answer: wait for the sender's own word.
        TestCollector.WaitFor(() => Batches(d).Count == 1);
        Assert.Equal(3, _collector.DeliveredRows().Count);
        Fill(d, 2, from: 3);
        d.SendNow();
        TestCollector.WaitFor(() => Batches(d).Count == 2);
        Assert.Equal(5, _collector.DeliveredRows().Count);
        Assert.Equal(new[] { "gzip", null, null }, _collector.Requests.Select(r => r.Encoding));
        Assert.Equal(new[] { "3:sent", "2:sent" }, Batches(d));
        Assert.Empty(_delays);
    }

    [Fact]
    public void NothingIsSentWhileTheDeviceIsOfflineAndItAllGoesWhenItIsBack()
    {
        _online = false;
        var d = Make();
        Fill(d, 4);
        d.SendNow();
        // Rounds goes up even when the device is offline. Waiting for it shows that the sender had
        // its turn and chose not to send, so the empty request list below means something.
        TestCollector.WaitFor(() => d.Rounds >= 1);
        d.Quit();
        Assert.Empty(_collector.Requests);
        Assert.Equal(4, d.Outbox.Count);
        // A round skipped for lack of a connection is not a failed batch and leaves nothing in the
        // trace.
        Assert.Empty(Batches(d));
        d.Dispose();

        _online = true;
        // A new sender on the same folder finds the four rows on disk with their old sequence
        // numbers.
        var next = Make();
        Assert.Equal(4, next.Outbox.Count);
        next.SendNow();
        TestCollector.WaitFor(() => _collector.DeliveredRows().Count == 4);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, _collector.DeliveredRows().Select(Seq));
    }

    [Fact]
    public void QuitSendsWhatIsWaitingAndWritesTheTraceItself()
    {
        var d = Make();
        Fill(d, 7);
        // No WaitFor follows, because Quit itself has to see the delivery through before it
        // returns.
        d.Quit();
        Assert.Equal(7, _collector.DeliveredRows().Count);
        // Reads the trace directly rather than through Batches, whose RunOnMain call would hide a
        // Quit that left the writing to a later frame.
        Assert.Equal(new[] { "7:sent" }, _w.Lines("analytics_batch").Select(n => $"{n["records"]!.Number}:{n["result"]!.String}"));
    }

    [Fact]
    public void AQuitThatCannotFinishLeavesTheBatchForTheNextRunWhichSendsItAgain()
    {
        // With null as the answer, the first request gets no success reply. Rows leave the outbox
        // on a confirmed delivery, so all three must still be there after Quit.
        _collector.Answer = r => r.Index == 0 ? null : (200, "");
        var d = Make();
        Fill(d, 3);
        d.Quit();
        Assert.Single(_collector.Requests);
        Assert.Equal(3, d.Outbox.Count);
        d.Dispose();

        var next = Make();
        // The new row takes sequence number 4 behind the three left over, and the collector must
        // see 1 to 4 with no gap or repeat.
        Fill(next, 1, from: 3);
        next.SendNow();
        TestCollector.WaitFor(() => _collector.DeliveredRows().Count == 4);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, _collector.DeliveredRows().Select(Seq));
    }

    /// <summary>
    /// The first two cases are limited by the record count, the third by bytes: its limit is 20 *
    /// 160 = 3200.
    /// </summary>
    [Theory]
    [InlineData(10, 1_000_000, 25, 10)]
    [InlineData(200, 1_000_000, 450, 200)]
    [InlineData(1_000_000, 20 * 160, 25, 20)]
    public void TheOutboxKeepsTheNewestWithinItsBoundsAndSaysHowManyWentInOneLine(int maxRecords, long maxBytes, int added, int atMost)
    {
        long lineBytes = 0;
        using (var outbox = AnalyticsOutbox.Open(_dir, _logs.Add, maxRecords, maxBytes))
        {
            for (int i = 1; i <= added; i++)
                outbox.Add(seq =>
                {
                    // The padding shrinks as the number gets longer, so every line is 157 bytes.
                    // Twenty of them take 3140 bytes and fit into 3200; a twenty-first would make
                    // 3297.
                    var line = $"{{\"seq\":{seq},\"pad\":\"{new string('x', 140 - seq.ToString().Length)}\"}}";
                    lineBytes = Encoding.UTF8.GetByteCount(line);
                    return line;
                });
            Assert.InRange(outbox.Count, 1, atMost);
            var kept = outbox.Peek(int.MaxValue);
            // What is kept must be an unbroken run ending at the newest record: if 10 of 25
            // remain, they are 16 to 25.
            Assert.Equal(Enumerable.Range(added - kept.Count + 1, kept.Count).Select(i => (long)i), kept.Select(r => r.Seq));
            Assert.True(kept.Count * lineBytes <= maxBytes);
            long dropped = 0;
            foreach (var log in _logs)
            {
                var m = System.Text.RegularExpressions.Regex.Match(log, @"^the analytics outbox is full: dropped the (\d+) oldest records$");
                Assert.True(m.Success, log);
                dropped += long.Parse(m.Groups[1].Value);
            }
            // Summed over the log lines, the dropped counts must account for each record that is
            // no longer kept.
            Assert.Equal(added, dropped + kept.Count);
            // Going from 25 records to a limit of 10 means at least 15 drops. Fewer than 15 lines
            // therefore shows that a trim clears several records at once, which is also why Count
            // may lie below the limit.
            Assert.True(_logs.Count < added - atMost, "one line per trim, not one per record");
        }
    }

    [Fact]
    public void SequenceNumbersNeverRepeatAcrossRunsDeliveriesAndADamagedFile()
    {
        long last;
        using (var outbox = AnalyticsOutbox.Open(_dir, _logs.Add))
        {
            for (int i = 0; i < 3; i++) outbox.Add(seq => "{}");
            // Empties the outbox completely, so the 4 expected after reopening cannot be worked
            // out from the rows that are left; the counter has to be stored apart from them.
            outbox.RemoveThrough(3);
            Assert.Equal(0, outbox.Count);
        }
        using (var outbox = AnalyticsOutbox.Open(_dir, _logs.Add))
        {
            last = outbox.Add(seq => "{}");
            Assert.Equal(4, last);
        }
        var path = Path.Combine(_dir, AnalyticsOutbox.FileName);
        File.WriteAllText(path, "this is not a database, it is a note left by someone");
        // SQLite keeps its write-ahead log and shared memory beside the database under these
        // suffixes. They go too, so that the note is the sole content found; File.Delete does
        // nothing if a file is absent.
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(path + side);
        using (var outbox = AnalyticsOutbox.Open(_dir, _logs.Add))
        {
            Assert.Equal(path, outbox.Path);
            // The exact number is left open here: after damage it just has to be higher than any
            // handed out before.
            Assert.True(outbox.Add(seq => "{}") > last);
        }
        Assert.Single(_logs, l => l.Contains("was moved to"));
        Assert.Single(Directory.GetFiles(_dir, AnalyticsOutbox.FileName + ".damaged-*"));
    }

    /// <summary>
    /// Writes alternate unevenly between two open outboxes, the second taking i = 0, 3, 6 and so
    /// on. The numbers still run from 1 to 20, which works only if each Add takes its number from
    /// the shared file and not from a counter in memory.
    /// </summary>
    [Fact]
    public void TwoCopiesOfTheGameOnOneFolderNeverShareASequenceNumber()
    {
        using var first = AnalyticsOutbox.Open(_dir, _logs.Add);
        using var second = AnalyticsOutbox.Open(_dir, _logs.Add);
        var seqs = new List<long>();
        for (int i = 0; i < 20; i++) seqs.Add((i % 3 == 0 ? second : first).Add(seq => $"{{\"seq\":{seq}}}"));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), seqs);
        Assert.Equal(seqs, first.Peek(100).Select(r => r.Seq));
        Assert.Empty(_logs);
    }

    [Theory]
    [InlineData("https://collector.example.com/ingest", true)]
    [InlineData("http://127.0.0.1:8123/?query=INSERT", true)]
    [InlineData("http://localhost:8123/", true)]
    [InlineData("http://[::1]:8123/", true)]
    [InlineData("http://collector.example.com/ingest?password=hunter2", false)]
    [InlineData("http://10.0.0.5/?password=hunter2", false)]
    [InlineData("ftp://127.0.0.1/?password=hunter2", false)]
    [InlineData("collector.example.com/?password=hunter2", false)]
    public void OnlyHttpsOrHttpToThisMachineIsSentTo(string url, bool accepted)
    {
        var uri = AnalyticsDelivery.CheckUrl(url, out var problem);
        Assert.Equal(accepted, uri != null);
        // A refused address may carry a password in its query, so the message has to explain the
        // refusal without repeating it.
        if (!accepted) Assert.DoesNotContain("hunter2", problem!);
    }

    /// <summary>
    /// A token with a colon is a user and password pair and goes out as HTTP Basic in base64; one
    /// without a colon goes out as Bearer.
    /// </summary>
    [Theory]
    [InlineData("tok-SECRET-7731", "Bearer tok-SECRET-7731")]
    [InlineData("game_writer:pw-SECRET-7731", "Basic Z2FtZV93cml0ZXI6cHctU0VDUkVULTc3MzE=")]
    public void TheTokenGoesInTheHeaderAndNowhereElse(string token, string header)
    {
        // A server whose error page repeats the request's credentials must not get them into the log.
        _collector.Answer = r => r.Index == 0 ? (500, "rejected " + r.Authorization + " " + token) : (200, "");
        var data = Path.Combine(_dir, "data");
        var echo = new StringWriter();
        var trace = new List<string>();
        var options = new HostOptions { ContentDir = TestPaths.Content, DataDir = data, Headless = true, TraceCapture = trace, LogEcho = echo };
        options.SettingOverrides.Add($"{AnalyticsDelivery.UrlSetting}={_collector.Url}");
        options.SettingOverrides.Add($"{AnalyticsDelivery.TokenSetting}={token}");
        options.SettingOverrides.Add($"{AnalyticsDelivery.BatchSecondsSetting}=0.05");
        // The block ends before the files are searched, so the host has shut down and written what
        // it had to write.
        using (var host = new GameHost(options, new LateralGame()))
        {
            var script = Script.Parse("token", "wait 3\npause\nwait 0.5\nresume\nwait 1\n", host.Game.ScriptCommands);
            new ScriptRunner(host).Run(script);
            // The retry after the rejection waits a real second, however fast the frames run.
            TestCollector.WaitFor(() =>
            {
                host.Step();
                return _collector.DeliveredRows().Count > 0;
            });
            host.Step();
            host.World.Quit();
        }
        // Both a failed and a sent batch must be present; otherwise the error page with the
        // credentials was never handled and the searches below would prove little.
        Assert.Contains(trace, l => l.Contains("\"type\":\"analytics_batch\"") && l.Contains("\"failed\""));
        Assert.Contains(trace, l => l.Contains("\"type\":\"analytics_batch\"") && l.Contains("\"sent\""));
        Assert.All(_collector.Requests, r => Assert.Equal(header, r.Authorization));

        // Three forms are searched for: the whole token, its form in the header, and the password
        // part after the last colon. For a Bearer token these are all the same text.
        var secrets = new[] { token, header.Split(' ')[1], token.Split(':')[^1] };
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(trace, l => l.Contains(secret));
            Assert.DoesNotContain(secret, echo.ToString());
            foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(file);
                Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(secret)), $"{Path.GetFileName(file)} holds the token");
                // The second search covers text stored as UTF-16, which the UTF-8 bytes would not
                // match.
                Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(secret)), $"{Path.GetFileName(file)} holds the token");
            }
        }
    }

    /// <summary>
    /// Plays the same full game twice, differing just in the data folder and the delivery settings,
    /// then compares trace and local records, and finally matches the outgoing rows with the
    /// records one by one.
    /// </summary>
    [Fact]
    public void DeliveryChangesNoRecordOfTheFullGameAndSendsEveryOneOfThem()
    {
        (List<string> Trace, List<string> Records) Play(string folder, bool deliver)
        {
            var data = Path.Combine(_dir, folder);
            using var run = new GameRun(o =>
            {
                o.DataDir = data;
                if (!deliver) return;
                o.SettingOverrides.Add($"{AnalyticsDelivery.UrlSetting}={_collector.Url}");
                o.SettingOverrides.Add($"{AnalyticsDelivery.BatchSecondsSetting}=0.02");
            });
            // A fixed clock gives both runs the same timestamps, without which the record files
            // could not be compared line by line.
            run.World.Services.Require<DesktopDevice>().Clock = () => new DateTime(2026, 12, 23, 10, 0, 0);
            var file = Path.Combine(TestPaths.Content, "Levels", "full-game.solution");
            new ScriptRunner(run.Host).Run(Script.Parse(file, File.ReadAllText(file) + "\nquit\n", run.Host.Game.ScriptCommands));
            // Disposed early so that the record file is finished before it is read; the using
            // declaration disposes the run again on return.
            run.Dispose();
            var records = File.ReadAllLines(Path.Combine(data, LocalAnalytics.FileName)).ToList();
            return (run.Trace.Where(l => !l.Contains("\"type\":\"analytics_batch\"")).ToList(), records);
        }

        var plain = Play("plain", deliver: false);
        var delivered = Play("delivered", deliver: true);
        // Work finished off the main thread (the remote settings reply) lands on whichever frame follows it,
        // so a log line's frame may differ between two runs on a busy machine; its text may not.
        static string Frameless(string line) =>
            line.Contains("\"type\":\"log\"") ? System.Text.RegularExpressions.Regex.Replace(line, "^\\{\"f\":\\d+,(\"t\":[^,]*,)?", "{") : line;
        // Frameless strips the leading frame and time from log lines alone, so
        // {"f":12,"t":0.2,"type":"log" becomes {"type":"log". All other lines must agree in their
        // frame as well.
        Assert.Equal(plain.Trace.Select(Frameless), delivered.Trace.Select(Frameless));
        // The user id line names the install, which differs between the two data folders.
        Assert.Equal(plain.Records.Skip(1), delivered.Records.Skip(1));
        Assert.True(plain.Records.Count > 150);

        // Whatever the quit could not finish waits in the outbox: together they are every record, once, in order.
        var outbox = AnalyticsOutbox.Open(Path.Combine(_dir, "delivered"), _logs.Add);
        var waiting = outbox.Peek(int.MaxValue).Select(r => r.Line);
        outbox.Dispose();
        // Delivered rows come first because batches leave from the old end of the outbox, so what
        // still waits has the higher numbers.
        var rows = _collector.DeliveredRows().Concat(waiting).Select(JNode.Parse).ToList();
        Assert.Equal(Enumerable.Range(1, delivered.Records.Count).Select(i => (double)i), rows.Select(r => r["seq"]!.Number));
        for (int i = 0; i < rows.Count; i++)
        {
            var record = JNode.Parse(delivered.Records[i]);
            Assert.Equal(record["kind"]!.String, rows[i]["kind"]!.String);
            // The local file keeps the user id under "id", while an outgoing row has no such field
            // and carries it in "name".
            Assert.Equal(record["kind"]!.String == "user_id" ? record["id"]!.String : record["name"]!.String, rows[i]["name"]!.String);
        }
    }

    /// <summary>
    /// Searches raw bytes, because the data folder also holds files that are not text, such as the
    /// outbox database.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
