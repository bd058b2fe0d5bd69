using System.IO.Compression;
using System.Net;
using System.Text;
using Lateral.Tests.Game;

namespace Lateral.Tests.Integration;

/// <summary>
/// Stands between the game and a server on 127.0.0.1: forwards each request as it is and returns the
/// answer, except that a request <see cref="Hold"/> picks is forwarded and its answer kept back, so the
/// server has the batch and the game never hears that it did.
/// </summary>
public sealed class HoldingProxy : IDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly HttpListener _listener = new();
    private readonly string _target;
    private readonly Lock _gate = new();
    private readonly List<string> _bodies = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="target">The server's base address, ending in "/".</param>
    public HoldingProxy(string target)
    {
        _target = target;
        int port = TestCollector.FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    /// <summary>Picks, by its unpacked body, a request whose answer is kept back.</summary>
    public Func<string, bool> Hold { get; set; } = _ => false;

    /// <summary>Set once a held request has reached the server and the server has taken it.</summary>
    public ManualResetEventSlim Held { get; } = new(false);

    /// <summary>Every request body forwarded, unpacked, in order.</summary>
    public List<string> Bodies
    {
        get { lock (_gate) return _bodies.ToList(); }
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => ForwardAsync(context));
        }
    }

    private async Task ForwardAsync(HttpListenerContext context)
    {
        var req = context.Request;
        var raw = new MemoryStream();
        await req.InputStream.CopyToAsync(raw).ConfigureAwait(false);
        var bytes = raw.ToArray();
        string? encoding = req.Headers["Content-Encoding"];
        string body = encoding == "gzip"
            ? new StreamReader(new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress), Encoding.UTF8).ReadToEnd()
            : Encoding.UTF8.GetString(bytes);
        lock (_gate) _bodies.Add(body);
        bool hold = Hold(body);

        using var forward = new HttpRequestMessage(new HttpMethod(req.HttpMethod), _target + req.RawUrl!.TrimStart('/'));
        var content = new ByteArrayContent(bytes);
        if (encoding != null) content.Headers.ContentEncoding.Add(encoding);
        if (req.ContentType != null) content.Headers.TryAddWithoutValidation("Content-Type", req.ContentType);
        forward.Content = content;
        if (req.Headers["Authorization"] is { } auth) forward.Headers.TryAddWithoutValidation("Authorization", auth);
        try
        {
            using var answer = await s_http.SendAsync(forward, _stop.Token).ConfigureAwait(false);
            var text = await answer.Content.ReadAsByteArrayAsync(_stop.Token).ConfigureAwait(false);
            if (hold && answer.IsSuccessStatusCode)
            {
                Held.Set();
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                return;
            }
            context.Response.StatusCode = (int)answer.StatusCode;
            await context.Response.OutputStream.WriteAsync(text, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or HttpListenerException or ObjectDisposedException)
        {
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}
