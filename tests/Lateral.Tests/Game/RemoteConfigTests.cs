/*
 * Checks how RemoteConfigControl loads stored settings, fetches new ones, and passes the outcome
 * to the preference store, the GameManager and the TrackerController. Most tests prepare a
 * service, either a LocalRemoteConfig from Local or a FakeRemoteConfig, and hand it to Run, which
 * builds the world and steps its first frames. They then compare the controller's fields, the log
 * lines and the store's recorded reads and writes. Tests with a real file or HTTP source must keep
 * stepping until the done callback has counted up, since those replies arrive after an unknown
 * number of frames.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Analytics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Values returns the controller's fields in this same order, and tests compare the two by
    /// position, so a change to one needs the same change in the other.
    /// </summary>
    private static readonly string[] Keys = { "first_startapp_enable", "fullads_enable", "banner_enable", "startapp_enable", "ads_interval", "level_no_ads", "time_load_startapp" };
    private static readonly DateTime Now = new(2024, 3, 5, 10, 30, 0);

    private ServiceWorld _w = null!;
    private RemoteConfigControl _rc = null!;
    private GameManager _gm = null!;
    private TrackerController _logger = null!;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this starts at 0 every
    /// time. A second Run within one test would go on counting from the first.
    /// </summary>
    private int _fetchDone;

    /// <summary>
    /// The null check matters for the test that calls the service directly and never builds a
    /// world.
    /// </summary>
    public void Dispose() => _w?.Dispose();

    private static int[] Values(RemoteConfigControl r) =>
        new[] { r.first_startapp_enable, r.fullads_enable, r.banner_enable, r.startapp_enable, r.ads_interval, r.level_no_ads, r.time_load_startapp };

    /// <summary>
    /// The clock is fixed at Now, which makes the fetch time and the end of throttling in the log
    /// lines predictable.
    /// </summary>
    private static LocalRemoteConfig Local(Settings? settings = null, string? dataDir = null, Action<string>? log = null) =>
        new(settings ?? new Settings(), dataDir, () => Now, log ?? (_ => { }));

    /// <summary>The controller with its game manager and logger, run through its first frames.</summary>
    private void Run(IRemoteConfigService service, IPreferenceStore? store = null, Action<RemoteConfigControl>? configure = null)
    {
        // The services are registered before the components that use them are added. The game
        // manager starts with analyticsReady false, so finding it true later shows that the
        // controller switched it on.
        _w = new ServiceWorld(prefs: store);
        _w.World.Services.Set(service);
        _w.World.Services.Set<IAnalyticsService>(new RecordingAnalytics());
        _gm = _w.AddGameManager(analyticsReady: false);
        _logger = _w.Add<TrackerController>("Analytics");
        _rc = _w.Add<RemoteConfigControl>("RemoteConfig", r =>
        {
            r.OnFetchDone = () => _fetchDone++;
            configure?.Invoke(r);
        });
        // Two frames are enough for a fetch whose task is already finished; slower sources need
        // StepUntil afterwards.
        _w.Step(2);
    }

    /// <summary>
    /// Drops the play-time lines, which have nothing to do with fetching. What remains starts with
    /// the "configured" and "Fetching" lines, so index 2 is the outcome of the fetch.
    /// </summary>
    private List<string> FetchLogs() => _w.Logs.Where(l => !l.StartsWith("TimePLay", StringComparison.Ordinal)).ToList();

    [Fact]
    public void ASuccessfulFetchTakesTheValuesOverKeepsThemAndSetsEveryFlag()
    {
        var remote = Local();
        // Every number differs from the controller's starting value (0, 1, 1, 1, 20, 3, 7), so a
        // setting that was not taken over would show.
        int[] served = { 1, 0, 0, 0, 45, 7, 2 };
        for (int i = 0; i < Keys.Length; i++) remote.Serve(Keys[i], served[i]);
        var store = new CountingPreferenceStore();
        Run(remote, store);

        Assert.Same(_rc, RemoteConfigControl.instance);
        Assert.True(_rc.GameObject.SurvivesScreenSwitch);
        Assert.Equal(new[]
        {
            "RemoteConfig configured and ready!",
            "Fetching data...",
            "Fetch completed successfully!",
            string.Format("Remote data loaded and ready (last fetch time {0}).", Now),
        }, FetchLogs());
        Assert.Equal(served, Values(_rc));
        // Equality with the whole key list means that each setting is written exactly once and in
        // this order.
        Assert.Equal(Keys, store.Written.Where(Keys.Contains));
        // The fallback of -99 is not among the served values, so a key missing from the store
        // fails the comparison.
        Assert.Equal(served, Keys.Select(k => store.GetInt(k, -99)));
        Assert.True(_rc.isServiceInitialized);
        Assert.True(_rc.isDataFetched);
        Assert.Equal(DependencyStatus.Available, _rc.dependencyStatus);
        Assert.True(_gm.analyticsReady);
        Assert.True(_logger.analyticsReady);
        Assert.True(_gm.loadRemoveConfigSuccess);
        Assert.Equal(1, _fetchDone);
    }

    [Theory]
    [InlineData("no source", "Fetch failed for unknown reason")]
    [InlineData("fail", "Fetch failed for unknown reason")]
    [InlineData("throttle", "Fetch throttled until {throttle}")]
    public void AFailedFetchKeepsTheLoadedValuesAndWritesNothing(string how, string reasonLine)
    {
        var remote = Local();
        // In the "fail" and "throttle" cases the source does hold 99 for ads_interval, so ending
        // on 33 shows that the stored value won over an available one. The "no source" case serves
        // nothing at all, which is itself enough to make the fetch fail.
        if (how == "fail") remote.FailFetches();
        if (how == "throttle") remote.ThrottleFetches();
        if (how != "no source") remote.Serve("ads_interval", 99);
        var store = new CountingPreferenceStore();
        store.SetInt("ads_interval", 33);
        // Forgets the write made by the test's own setup, so that only writes by the controller
        // are checked below.
        store.Written.Clear();
        Run(remote, store);

        Assert.Equal(new[]
        {
            "RemoteConfig configured and ready!",
            "Fetching data...",
            "Fetch encountered an error.",
            reasonLine.Replace("{throttle}", (Now + LocalRemoteConfig.ThrottleLength).ToString()),
        }, FetchLogs());
        // The stored value where there is one, LoadData's defaults elsewhere (6, not the 7 at creation).
        Assert.Equal(new[] { 0, 1, 1, 1, 33, 3, 6 }, Values(_rc));
        Assert.DoesNotContain(store.Written, Keys.Contains);
        Assert.False(_gm.loadRemoveConfigSuccess);
        Assert.False(_rc.isDataFetched);
        // Analytics depends on the services being available, not on the fetch: both flags are on
        // and the done callback has run although no data came.
        Assert.True(_gm.analyticsReady);
        Assert.True(_logger.analyticsReady);
        Assert.Equal(1, _fetchDone);
    }

    [Fact]
    public void WhenTheServicesAreUnavailableNothingIsLoadedFetchedOrSwitchedOn()
    {
        var settings = new Settings();
        settings.Set("RemoteConfig:Available", "false");
        var store = new CountingPreferenceStore();
        Run(Local(settings), store);

        var error = Assert.Single(_w.Lines("log"));
        Assert.Equal("error", error["level"]!.String);
        Assert.Equal("Could not resolve all dependencies of the services library: UnavailableDisabled", error["text"]!.String);
        // These are the values at creation. The last one is 7 and not the default of 6 that
        // loading would give, which shows that loading was skipped; the store's read list confirms
        // it.
        Assert.Equal(new[] { 0, 1, 1, 1, 20, 3, 7 }, Values(_rc));
        Assert.DoesNotContain(store.Read, Keys.Contains);
        Assert.DoesNotContain(store.Written, Keys.Contains);
        Assert.False(_rc.isServiceInitialized);
        Assert.False(_gm.analyticsReady);
        Assert.False(_logger.analyticsReady);
        Assert.False(_gm.loadRemoveConfigSuccess);
        // Without the services no fetch starts, so the done callback does not run either, unlike
        // after a failed fetch.
        Assert.Equal(0, _fetchDone);
    }

    /// <summary>
    /// Truncation comes before the range check: 2147483647.9 becomes 2147483647 and fits, while
    /// 2147483648.0 does not and leaves the loaded 20. The row with -2.5 tells truncation from
    /// rounding down, which would give -3.
    /// </summary>
    [Theory]
    [InlineData(2.9, 2, false)]
    [InlineData(-2.5, -2, false)]
    [InlineData(0.999, 0, false)]
    [InlineData(2147483647.9, int.MaxValue, false)]
    [InlineData(-2147483648.9, int.MinValue, false)]
    [InlineData(2147483648.0, 20, true)]
    [InlineData(-3e10, 20, true)]
    [InlineData(double.NaN, 20, true)]
    [InlineData(double.PositiveInfinity, 20, true)]
    [InlineData(double.NegativeInfinity, 20, true)]
    public void ServedValuesAreTruncatedTowardZeroAndOnesThatDoNotFitKeepTheLoadedValue(double served, int expected, bool rejected)
    {
        var remote = Local();
        remote.Serve("ads_interval", served);
        // A second, usable value served beside the tested one shows that a rejected number does
        // not stop the others from being taken: 5.5 becomes 5 in every row.
        remote.Serve("level_no_ads", 5.5);
        Run(remote);

        Assert.Equal(expected, _rc.ads_interval);
        Assert.Equal(5, _rc.level_no_ads);
        Assert.True(_gm.loadRemoveConfigSuccess);
        // After a rejected value the kept 20 is still written to the store, and the fetch as a
        // whole counts as a success.
        Assert.Equal(expected, _w.Store.GetInt("ads_interval", -1));
        var complaints = _w.Logs.Where(l => l.Contains("ads_interval", StringComparison.Ordinal)).ToList();
        if (rejected) Assert.Single(complaints);
        else Assert.Empty(complaints);
        Assert.DoesNotContain(_w.Logs, l => l.Contains("level_no_ads", StringComparison.Ordinal));
    }

    [Fact]
    public void TheNextRunStartsFromTheValuesThisRunFetchedEvenWithoutANetwork()
    {
        // One store is shared by both runs and is all that carries over; the first world is
        // disposed before the second is built.
        var store = new MemoryPreferenceStore();
        var first = Local();
        first.Serve("ads_interval", 40);
        first.Serve("time_load_startapp", 1);
        Run(first, store);
        Assert.True(_gm.loadRemoveConfigSuccess);
        _w.Dispose();

        var second = new FakeRemoteConfig { Fetch = () => Task.FromException(new HttpRequestException("offline")), Info = ConfigInfo.None with { LastFetchFailureReason = FetchFailureReason.Error } };
        Run(second, store);
        Assert.False(_gm.loadRemoveConfigSuccess);
        // 40 and 1 come from the store, where the first run saved them. The other five were not
        // served then and still have their defaults.
        Assert.Equal(new[] { 0, 1, 1, 1, 40, 3, 1 }, Values(_rc));
        // The in-app defaults are the loaded values, in their own order, each a boxed 32-bit integer.
        Assert.Equal(new[] { "fullads_enable", "banner_enable", "startapp_enable", "level_no_ads", "first_startapp_enable", "time_load_startapp", "ads_interval" }, second.Defaults!.Keys);
        Assert.Equal(new object[] { 1, 1, 1, 3, 0, 1, 40 }, second.Defaults.Values);
    }

    /// <summary>
    /// The task's result and the status in Info are set separately, because the controller logs one
    /// line for each. The Invalid reason adds no second line after a failure. Expected lines are
    /// joined with a bar, and the times are placeholders because attribute arguments must be
    /// constants.
    /// </summary>
    [Theory]
    [InlineData("canceled", LastFetchStatus.Failure, FetchFailureReason.Error, "Fetch canceled.|Fetch failed for unknown reason")]
    [InlineData("faulted", LastFetchStatus.Failure, FetchFailureReason.Throttled, "Fetch encountered an error.|Fetch throttled until {throttle}")]
    [InlineData("faulted", LastFetchStatus.Failure, FetchFailureReason.Invalid, "Fetch encountered an error.")]
    [InlineData("completed", LastFetchStatus.Pending, FetchFailureReason.Invalid, "Fetch completed successfully!|Latest Fetch call still pending.")]
    [InlineData("completed", LastFetchStatus.Success, FetchFailureReason.Invalid, "Fetch completed successfully!|Remote data loaded and ready (last fetch time {fetch}).")]
    public void EachFetchOutcomeWritesItsLogLinesAndAlwaysRunsTheDoneCallback(string task, LastFetchStatus status, FetchFailureReason reason, string expected)
    {
        var throttle = new DateTime(2024, 3, 5, 11, 0, 0);
        var fetch = new DateTime(2024, 3, 5, 9, 0, 0);
        // Task.FromCanceled needs a token that is already cancelled and throws otherwise, hence
        // the CancellationToken(true).
        var service = new FakeRemoteConfig
        {
            Fetch = () => task switch
            {
                "canceled" => Task.FromCanceled(new CancellationToken(true)),
                "faulted" => Task.FromException(new InvalidOperationException("no")),
                _ => Task.CompletedTask,
            },
            Info = new ConfigInfo(status, reason, throttle, fetch),
        };
        // The loaded value is 1, so banner_enable turns to 0 only if the fetched values were
        // activated and read.
        service.Values["banner_enable"] = 0;
        Run(service);

        var lines = expected.Replace("{throttle}", throttle.ToString()).Replace("{fetch}", fetch.ToString()).Split('|');
        Assert.Equal(lines, FetchLogs().Skip(2));
        bool success = status == LastFetchStatus.Success;
        // A task that completes is not enough: with the status still Pending nothing is activated
        // and the loaded values stay.
        Assert.Equal(success ? 1 : 0, service.Activations);
        Assert.Equal(success ? 0 : 1, _rc.banner_enable);
        Assert.Equal(success, _gm.loadRemoveConfigSuccess);
        Assert.Equal(1, _fetchDone);
    }

    /// <summary>
    /// One value that is not a number fails the whole fetch, as does a body that is an array or not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "ads_interval": 12, "level_no_ads": 5.7 }""", true)]
    [InlineData("""{ "ads_interval": "twelve" }""", false)]
    [InlineData("""[1, 2, 3]""", false)]
    [InlineData("""<html>not json</html>""", false)]
    public void TheUrlSourceServesAJsonObjectOfNumbers(string body, bool ok)
    {
        using var server = new OneShotHttpServer(body);
        var settings = new Settings();
        settings.Set("RemoteConfig:Url", server.Url);
        var remote = Local(settings);
        // Served by script on top of the URL's reply. When the reply is bad this 9 is not taken
        // either, and level_no_ads stays at 3.
        remote.Serve("level_no_ads", 9);
        Run(remote);
        // The reply crosses a real socket, so the number of frames it takes is not fixed.
        _w.StepUntil(() => _fetchDone > 0);

        Assert.Equal(ok, _gm.loadRemoveConfigSuccess);
        Assert.Equal(ok ? "Fetch completed successfully!" : "Fetch encountered an error.", FetchLogs()[2]);
        Assert.Equal(ok ? 12 : 20, _rc.ads_interval);
        // Values served by script override the source's.
        Assert.Equal(ok ? 9 : 3, _rc.level_no_ads);
    }

    [Fact]
    public void TheFileSourceIsReadRelativeToTheDataFolder()
    {
        // The random name keeps tests that run at the same time, and leftovers of earlier runs,
        // out of each other's way.
        var dir = Path.Combine(Path.GetTempPath(), "lateral-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Both numbers differ from the defaults of 1 and 6, and -3.9 has to be truncated to -3
            // here just as a scripted value is.
            File.WriteAllText(Path.Combine(dir, "remote.json"), """{ "startapp_enable": 0, "time_load_startapp": -3.9 }""");
            var settings = new Settings();
            settings.Set("RemoteConfig:File", "remote.json");
            var remote = Local(settings, dir);
            Assert.Equal(Path.Combine(dir, "remote.json"), remote.FilePath);
            Run(remote);
            _w.StepUntil(() => _fetchDone > 0);
            Assert.True(_gm.loadRemoveConfigSuccess);
            Assert.Equal(0, _rc.startapp_enable);
            Assert.Equal(-3, _rc.time_load_startapp);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A JSON object of the seven settings padded with numbered keys to about <paramref name="bytes"/> bytes.</summary>
    private static string ReplyOf(int bytes)
    {
        // Starts with two settings and appends entries such as "pad0": 0 until the length reaches
        // the target, so the result ends slightly past it. All of the text is ASCII, so characters
        // and bytes count the same.
        var sb = new StringBuilder("{ \"ads_interval\": 44, \"level_no_ads\": 8");
        for (int i = 0; sb.Length < bytes; i++) sb.Append(",\n\"pad").Append(i).Append("\": ").Append(i);
        return sb.Append(" }").ToString();
    }

    /// <summary>
    /// The accepted replies are slightly longer than 1,000,000 bytes because ReplyOf overshoots, so
    /// the limit has to lie above that; 13,000,000 is far beyond it.
    /// </summary>
    [Theory]
    [InlineData("url", 13_000_000, false)]
    [InlineData("file", 13_000_000, false)]
    [InlineData("url", 1_000_000, true)]
    [InlineData("file", 1_000_000, true)]
    public void AReplyOverOneMegabyteIsRefusedAndTheStoredValuesStay(string source, int size, bool taken)
    {
        var body = ReplyOf(size);
        var dir = Path.Combine(Path.GetTempPath(), "lateral-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // For the file source this is null, which a using declaration accepts and skips on
        // disposal.
        using var server = source == "url" ? new OneShotHttpServer(body) : null;
        try
        {
            var settings = new Settings();
            if (server != null) settings.Set("RemoteConfig:Url", server.Url);
            else
            {
                File.WriteAllText(Path.Combine(dir, "remote.json"), body);
                settings.Set("RemoteConfig:File", "remote.json");
            }
            var log = new List<string>();
            var store = new CountingPreferenceStore();
            store.SetInt("ads_interval", 33);
            store.Written.Clear();
            // The list is locked because the source can be read, and so can log, on a thread other
            // than the test's.
            Run(Local(settings, dir, m => { lock (log) log.Add(m); }), store);
            _w.StepUntil(() => _fetchDone > 0);

            Assert.Equal(taken, _gm.loadRemoveConfigSuccess);
            Assert.Equal(taken ? 44 : 33, _rc.ads_interval);
            Assert.Equal(taken ? 8 : 3, _rc.level_no_ads);
            if (taken)
            {
                Assert.Empty(log);
                Assert.Contains("ads_interval", store.Written);
            }
            else
            {
                // A refused reply leaves one line that names its source, the URL or the full file
                // path, so that a user can tell which one was too large.
                var line = Assert.Single(log);
                Assert.Contains("over 1 MB", line);
                Assert.Contains(source == "url" ? server!.Url : Path.Combine(dir, "remote.json"), line);
                Assert.DoesNotContain(store.Written, Keys.Contains);
                Assert.Equal("Fetch encountered an error.", FetchLogs()[2]);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task TheFileSourceIsReadOffTheCallersThread()
    {
        if (!OperatingSystem.IsLinux()) return; // a named pipe stands in for a source that is slow to answer
        var dir = Path.Combine(Path.GetTempPath(), "lateral-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var pipe = Path.Combine(dir, "remote.json");
        try
        {
            // Waiting for mkfifo to exit makes sure that the pipe exists before anything opens it.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
            var settings = new Settings();
            settings.Set("RemoteConfig:File", pipe);
            var remote = Local(settings, dir);

            // Nothing writes to the pipe yet, so reading it waits; the fetch must not wait with it.
            Task? fetch = null;
            // The call gets a thread of its own so that a blocking FetchAsync would hold up that
            // thread and not the test. As a background thread it cannot keep the process alive.
            var caller = new Thread(() => fetch = remote.FetchAsync(TimeSpan.Zero)) { IsBackground = true };
            caller.Start();
            bool returned = caller.Join(TimeSpan.FromSeconds(5));
            // Written before the assertion, so a reader that did block is released even when the
            // test is about to fail.
            await File.WriteAllTextAsync(pipe, """{ "ads_interval": 12 }""");
            Assert.True(returned, "FetchAsync held its caller until the source answered");
            // Joining again makes sure that the fetch variable has been assigned before it is
            // awaited.
            caller.Join();
            await fetch!.WaitAsync(TimeSpan.FromSeconds(5));
            // No controller takes part in this test, so it has to activate the fetched values
            // itself before reading one.
            await remote.ActivateAsync();
            Assert.Equal(12, remote.GetDouble("ads_interval"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Answers one HTTP request on the loopback interface with a fixed JSON body.</summary>
    private sealed class OneShotHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. The real number is known only after Start,
        /// which is why the constructor builds Url after that call.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public OneShotHttpServer(string body)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json";
            // The constructor returns at once while this task waits for a single client, so the
            // test can go on to start the fetch that connects.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    using var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var request = new StringBuilder();
                    // A request may arrive in several pieces, so reading goes on until the blank
                    // line that ends the headers. A read of 0 bytes means that the client has
                    // closed its side.
                    while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer);
                        if (n == 0) break;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // Content-Length counts bytes, so the body is encoded before its length is
                    // taken.
                    var bytes = Encoding.UTF8.GetBytes(body);
                    var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    // A client that gives up on a large body closes the connection and makes this
                    // write throw an IOException, which the catch below absorbs.
                    await stream.WriteAsync(bytes);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
            });
        }

        public string Url { get; }

        /// <summary>
        /// Stopping the listener also ends an accept that is still waiting; the exception this
        /// raises in the task is among those caught there.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}
