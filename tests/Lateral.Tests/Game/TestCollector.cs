/*
 * Receives analytics batches over real HTTP so that tests can look at what was sent and choose the
 * reply. The constructor binds a port and starts LoopAsync, which hands each request to
 * HandleAsync on a task of its own. HandleAsync stores the request, asks Answer for the reply,
 * notes the rows of successful ones and responds. Handlers run in parallel with the test, so the
 * shared lists are guarded by _gate and read as copies. Dispose ends the loop and releases
 * requests left hanging.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lateral.Tests.Game;

/// <summary>
/// A local HTTP endpoint on 127.0.0.1 and a free port that takes analytics batches: it keeps every
/// request (headers and the body, unpacked when gzip) and answers as <see cref="Answer"/> says.
/// </summary>
public sealed class TestCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Lock _gate = new();
    private readonly List<Request> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public TestCollector()
    {
        // FreePort lets go of the port before the listener takes it, so another process can get in
        // between. Five failures are retried with a new port; a sixth reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            Url = $"http://127.0.0.1:{Port}/ingest";
            // Drops the prefix of a failed attempt, which would otherwise be bound again along
            // with the new one.
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(LoopAsync);
    }

    public sealed record Request(int Index, string Method, string? Encoding, string? Authorization, IReadOnlyDictionary<string, string> Headers, string Body)
    {
        /// <summary>
        /// Empty entries are dropped, so a newline after the last row does not count as another
        /// row.
        /// </summary>
        public string[] Lines => Body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public int Port { get; }
    public string Url { get; }

    /// <summary>The status and body for a request (0-based index); null hangs until the collector is disposed.</summary>
    public Func<Request, (int Status, string Body)?> Answer { get; set; } = _ => (200, "");

    public List<Request> Requests
    {
        // Returns a copy, so a caller can go through it while handlers add more requests.
        get { lock (_gate) return _requests.ToList(); }
    }

    /// <summary>The rows of the requests answered with a success, in order.</summary>
    public List<string> Delivered { get; } = new();

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port. Nothing reserves it once the probe has stopped.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Waits (bounded) until <paramref name="done"/> holds.</summary>
    public static void WaitFor(Func<bool> done, int maxMilliseconds = 15000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("it never happened");
            Thread.Sleep(5);
        }
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, and that is how the loop normally
            // ends.
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a request that is left hanging does not hold up the next one.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var req = context.Request;
        var raw = new MemoryStream();
        await req.InputStream.CopyToAsync(raw).ConfigureAwait(false);
        // Copying leaves the position at the end, and the gzip stream would find nothing to read
        // from there.
        raw.Position = 0;
        string encoding = req.Headers["Content-Encoding"] ?? "";
        string body;
        if (encoding == "gzip")
        {
            using var z = new GZipStream(raw, CompressionMode.Decompress);
            using var r = new StreamReader(z, Encoding.UTF8);
            body = await r.ReadToEndAsync().ConfigureAwait(false);
        }
        else body = Encoding.UTF8.GetString(raw.ToArray());
        // This dictionary compares header names by exact case, unlike the request's own
        // collection.
        var headers = req.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => req.Headers[k] ?? "");
        Request request;
        // The count is read and the request added under one lock, so Index matches the position in
        // the list even with parallel requests.
        lock (_gate)
        {
            request = new Request(_requests.Count, req.HttpMethod, req.Headers["Content-Encoding"], req.Headers["Authorization"], headers, body);
            _requests.Add(request);
        }
        // Called outside the lock, so a slow answer does not block other handlers. The request is
        // already in Requests by then.
        var answer = Answer(request);
        if (answer == null)
        {
            // Waits until Dispose cancels the token, then drops the connection without a reply.
            try { await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
            return;
        }
        var (status, text) = answer.Value;
        // Rows are recorded before the reply goes out, so a client that has seen success can rely
        // on finding them in Delivered.
        if (status is >= 200 and < 300)
            lock (_gate) Delivered.AddRange(request.Lines);
        try
        {
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(text);
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    public List<string> DeliveredRows()
    {
        lock (_gate) return Delivered.ToList();
    }

    public void Dispose()
    {
        // Cancelling comes first, which frees hanging answers and marks the loop as finished
        // before the listener closes. The wait for the loop is limited to 2 seconds.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}
