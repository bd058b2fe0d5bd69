using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Sends the analytics outbox to the address of the setting "Analytics:Url": batches of up to
/// <see cref="BatchSize"/> rows as one POST of JSON lines (gzip unless the server refuses it), every
/// batch interval, at pause and at quit. A failed batch is retried after a growing delay; nothing is sent
/// while the device has no internet. All network work runs off the main thread: the main thread only
/// adds rows and hears the results (the trace's analytics_batch lines and log lines) through the frame.
/// An optional token (setting "Analytics:Token") goes in the Authorization header and nowhere else.
/// </summary>
public sealed class AnalyticsDelivery : IDisposable
{
    public const string UrlSetting = "Analytics:Url";
    public const string TokenSetting = "Analytics:Token";
    public const string BatchSecondsSetting = "Analytics:BatchSeconds";
    public const int BatchSize = 200;
    public const float DefaultBatchSeconds = 15;
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(5);

    private readonly Uri _url;
    private readonly AuthenticationHeaderValue? _auth;
    private readonly string? _token;
    private readonly AnalyticsOutbox _outbox;
    private readonly string _installId;
    private readonly Func<bool> _reachable;
    private readonly TimeSpan _interval;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private readonly Func<double> _random;
    private readonly HttpClient _http;
    private readonly Action<Action> _post;
    private readonly ConcurrentQueue<Action> _toMain = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _quit = new();
    private readonly ManualResetEventSlim _quitDone = new(false);
    private readonly StringBuilder _sb = new();
    private readonly JsonLine _line = new();
    private readonly Task _loop;
    private volatile bool _quitting;
    private bool _gzip = true;
    private bool _failing;
    private bool _storageProblem;
    private int _failures;
    private int _rounds;
    private bool _disposed;

    /// <param name="reachable">Whether the device has internet; read from the sender's thread.</param>
    /// <param name="post">Queues an action on the main thread (the world's frame).</param>
    /// <param name="trace">Where batch results and log lines go, always on the main thread.</param>
    /// <param name="delay">Waits between attempts; tests replace it to see the delays asked for.</param>
    /// <param name="random">Values in [0, 1) for the jitter of the retry delays.</param>
    public AnalyticsDelivery(Uri url, string? token, AnalyticsOutbox outbox, string installId, Func<bool> reachable,
        Action<Action> post, Trace trace, TimeSpan interval, Func<TimeSpan, CancellationToken, Task>? delay = null,
        Func<double>? random = null, HttpMessageHandler? handler = null)
    {
        _url = url;
        _token = string.IsNullOrEmpty(token) ? null : token;
        _auth = _token == null ? null
            : _token.Contains(':') ? new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(_token)))
            : new AuthenticationHeaderValue("Bearer", _token);
        _outbox = outbox;
        _installId = installId;
        _reachable = reachable;
        _post = post;
        Trace = trace;
        _interval = interval > TimeSpan.Zero ? interval : TimeSpan.FromMilliseconds(1);
        _delay = delay ?? Task.Delay;
        _random = random ?? Random.Shared.NextDouble;
        // No redirects: the address was checked, the place it might redirect to was not.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = RequestTimeout,
        };
        _loop = Task.Run(RunAsync);
    }

    public Trace Trace { get; }
    public AnalyticsOutbox Outbox => _outbox;

    /// <summary>Rounds of sending the sender has finished (each ends empty, failed or offline).</summary>
    internal int Rounds => Volatile.Read(ref _rounds);

    /// <summary>Reads the settings; null when "Analytics:Url" is unset or not an address this game sends to (logged).</summary>
    public static AnalyticsDelivery? FromSettings(World world, string? dataDir, string installId, Func<bool> reachable)
    {
        var text = world.Settings.GetString(UrlSetting).Trim();
        if (text.Length == 0) return null;
        var log = (string m) => world.Trace.Log(m);
        var url = CheckUrl(text, out var problem);
        if (url == null)
        {
            log(problem!);
            return null;
        }
        float seconds = StandInSettings.ReadSeconds(world.Settings, BatchSecondsSetting, DefaultBatchSeconds, log);
        var outbox = AnalyticsOutbox.Open(dataDir, log);
        var delivery = new AnalyticsDelivery(url, world.Settings.GetString(TokenSetting).Trim(), outbox, installId, reachable,
            world.Post, world.Trace, TimeSpan.FromSeconds(seconds));
        world.PauseChanged += paused => { if (paused) delivery.SendNow(); };
        world.Quitting += delivery.Quit;
        return delivery;
    }

    /// <summary>
    /// The address when it is absolute and https, or http to this machine (for tests and a local engine);
    /// otherwise null and the problem, which names only the scheme and host, never the query or a password.
    /// </summary>
    public static Uri? CheckUrl(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"{UrlSetting} is not an http or https address; analytics is not delivered";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            problem = $"{UrlSetting} (http://{uri.Host}) must be https, or http to this machine; analytics is not delivered";
            return null;
        }
        return uri;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// How long to wait after the <paramref name="failures"/>-th failure in a row: 1 s doubling up to
    /// 5 minutes, each within a quarter either side (<paramref name="unit"/> in [0, 1) picks where),
    /// never past 5 minutes.
    /// </summary>
    public static TimeSpan RetryDelay(int failures, double unit)
    {
        double nominal = FirstRetry.TotalSeconds * Math.Pow(2, Math.Clamp(failures - 1, 0, 30));
        nominal = Math.Min(nominal, LongestRetry.TotalSeconds);
        double jittered = nominal * (0.75 + 0.5 * Math.Clamp(unit, 0, 1));
        return TimeSpan.FromSeconds(Math.Min(jittered, LongestRetry.TotalSeconds));
    }

    /// <summary>Stores one record as a finished row; called on the main thread before the record is anywhere else.</summary>
    public void Record(DateTime time, string kind, string name, IReadOnlyList<(string Name, string Value)> parameters)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        var ts = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        _sb.Clear();
        Json.WriteValue(_sb, parameters);
        var paramsText = _sb.ToString();
        try
        {
            _outbox.Add(seq => _line.Begin()
                .Field("install_id", _installId)
                .Number("seq", seq.ToString(CultureInfo.InvariantCulture))
                .Field("ts", ts)
                .Field("kind", kind)
                .Field("name", name)
                .Field("params", paramsText)
                .End());
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
        {
            Trace.Log($"an analytics record could not be kept for delivery ({e.Message})", error: true);
        }
    }

    /// <summary>Sends what is waiting as soon as the sender is free (a pause).</summary>
    public void SendNow()
    {
        if (!_disposed) _wake.Release();
    }

    /// <summary>
    /// The game is quitting: one last round of sending, waited for at most <see cref="QuitWait"/>; what is
    /// left goes next run. Then the batch results are written to the trace, since no frame follows.
    /// </summary>
    public void Quit()
    {
        if (_disposed || _quitting) return;
        _quitting = true;
        _quit.Cancel();
        _wake.Release();
        _quitDone.Wait(QuitWait);
        RunOnMain();
    }

    /// <summary>Runs the results the sender has handed over; the frame calls it through the world's post.</summary>
    public void RunOnMain()
    {
        while (_toMain.TryDequeue(out var action)) action();
    }

    private void ToMain(Action action)
    {
        _toMain.Enqueue(action);
        _post(RunOnMain);
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (!_quitting)
                {
                    try { await _wake.WaitAsync(_interval, token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                }
                await DrainAsync(token).ConfigureAwait(false);
                Interlocked.Increment(ref _rounds);
                if (_quitting)
                {
                    _quitDone.Set();
                    return;
                }
            }
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            var message = e.Message;
            ToMain(() => Trace.Log($"analytics delivery stopped: the outbox cannot be read ({message})", error: true));
        }
        finally
        {
            _quitDone.Set();
        }
    }

    /// <summary>Sends batches until the outbox is empty, a batch fails and its retry is due later, or the internet is gone.</summary>
    private async Task DrainAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            if (!_reachable()) return;
            List<(long Seq, string Line)> rows;
            try { rows = _outbox.Peek(BatchSize); }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                // Busy (another copy of the game on the same folder) or unreadable: try again next round.
                StorageProblem(e);
                return;
            }
            if (rows.Count == 0) return;
            var (ok, reason) = await SendAsync(rows, token).ConfigureAwait(false);
            if (token.IsCancellationRequested) return;
            int n = rows.Count;
            if (ok)
            {
                try { _outbox.RemoveThrough(rows[^1].Seq); }
                catch (Microsoft.Data.Sqlite.SqliteException e)
                {
                    // The rows stay and go again next round; the receiver drops the repeats.
                    StorageProblem(e);
                    return;
                }
                _failures = 0;
                bool recovered = _failing;
                _failing = false;
                ToMain(() =>
                {
                    if (recovered) Trace.Log("analytics delivery works again");
                    Trace.Write("analytics_batch", ("records", n), ("result", "sent"));
                });
                continue;
            }
            _failures++;
            bool first = !_failing;
            _failing = true;
            var wait = RetryDelay(_failures, _random());
            ToMain(() =>
            {
                if (first) Trace.Log($"analytics delivery failed ({reason}); the records wait in the outbox and are retried");
                Trace.Write("analytics_batch", ("records", n), ("result", "failed"));
            });
            if (_quitting) return;
            try { await _delay(wait, _quit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }

    private void StorageProblem(Exception e)
    {
        if (_storageProblem) return;
        _storageProblem = true;
        var message = e.Message;
        ToMain(() => Trace.Log($"the analytics outbox cannot be used just now ({message}); delivery tries again later", error: true));
    }

    private async Task<(bool Ok, string Reason)> SendAsync(List<(long Seq, string Line)> rows, CancellationToken token)
    {
        var body = new StringBuilder();
        foreach (var (_, line) in rows) body.Append(line).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(body.ToString());
        try
        {
            using var response = await PostAsync(bytes, _gzip, token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.UnsupportedMediaType && _gzip)
            {
                // The server does not take gzip bodies: plain from now on.
                _gzip = false;
                using var plain = await PostAsync(bytes, false, token).ConfigureAwait(false);
                return plain.IsSuccessStatusCode ? (true, "") : (false, Status(plain));
            }
            return response.IsSuccessStatusCode ? (true, "") : (false, Status(response));
        }
        catch (HttpRequestException e)
        {
            return (false, Scrub(e.HttpRequestError == HttpRequestError.Unknown ? e.Message : e.HttpRequestError.ToString()));
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return (false, "no answer within " + RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (OperationCanceledException)
        {
            return (false, "stopped");
        }
        catch (IOException e)
        {
            return (false, Scrub(e.Message));
        }
    }

    private static string Status(HttpResponseMessage response) =>
        "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);

    /// <summary>A reason fit for the log: the token never appears in it, whatever an exception says.</summary>
    private string Scrub(string text) => _token == null ? text : text.Replace(_token, "…", StringComparison.Ordinal);

    private async Task<HttpResponseMessage> PostAsync(byte[] body, bool gzip, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _url);
        HttpContent content;
        if (gzip)
        {
            var packed = new MemoryStream();
            using (var z = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
            content = new ByteArrayContent(packed.ToArray());
            content.Headers.ContentEncoding.Add("gzip");
        }
        else content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson") { CharSet = "utf-8" };
        request.Content = content;
        if (_auth != null) request.Headers.Authorization = _auth;
        return await _http.SendAsync(request, token).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _quit.Cancel();
        try { _loop.Wait(QuitWait); }
        catch (AggregateException) { }
        _http.Dispose();
        _outbox.Dispose();
        _wake.Dispose();
        _stop.Dispose();
        _quit.Dispose();
        _quitDone.Dispose();
    }
}
