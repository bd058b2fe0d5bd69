using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The desktop's remote configuration: a JSON object of numbers fetched over http(s) from the setting
/// "RemoteConfig:Url" (5-second timeout) or read from the file "RemoteConfig:File" (relative to the
/// data folder). The reply is read and parsed off the main thread, and one over 1 MB is refused (the
/// fetch fails, so the stored values stay). Values served by script override the source's; with no
/// source and nothing served the fetch fails. Scripts can also make fetches fail or be throttled.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string AvailableSetting = "RemoteConfig:Available";
    public const string UrlSetting = "RemoteConfig:Url";
    public const string FileSetting = "RemoteConfig:File";
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(5);
    /// <summary>How long a throttled fetch says fetching is refused.</summary>
    public static readonly TimeSpan ThrottleLength = TimeSpan.FromHours(1);
    /// <summary>The largest reply taken: the seven settings fit in a few hundred bytes.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private static readonly HttpClient s_http = new() { Timeout = FetchTimeout };

    private readonly Lock _gate = new();
    private readonly Func<DateTime> _clock;
    private readonly Action<string> _log;
    private readonly Dictionary<string, double> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _served = new(StringComparer.Ordinal);
    private Dictionary<string, double> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, double> _active = new(StringComparer.Ordinal);
    private ConfigInfo _info = ConfigInfo.None;
    private bool _fail;
    private bool _throttle;

    /// <param name="clock">Local time, for the fetch and throttle times.</param>
    /// <param name="log">Where problems with the settings are reported, one line each.</param>
    public LocalRemoteConfig(Settings settings, string? dataDir, Func<DateTime> clock, Action<string> log)
    {
        _clock = clock;
        _log = log;
        Available = StandInSettings.ReadBool(settings, AvailableSetting, true, log);
        var url = settings.GetString(UrlSetting).Trim();
        if (url.Length > 0)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) Url = uri;
            else log($"{UrlSetting} \"{url}\" is not an http or https address; it is not used");
        }
        var file = settings.GetString(FileSetting).Trim();
        if (Url == null && file.Length > 0)
            FilePath = Path.IsPathRooted(file) || dataDir == null ? Path.GetFullPath(file) : Path.GetFullPath(Path.Combine(dataDir, file));
    }

    public bool Available { get; }
    public Uri? Url { get; }
    public string? FilePath { get; }

    // ---------------- script controls ----------------

    /// <summary>Serves <paramref name="value"/> for <paramref name="key"/> on the next fetches, over the source's value.</summary>
    public void Serve(string key, double value)
    {
        lock (_gate) _served[key] = value;
    }

    /// <summary>Every later fetch fails.</summary>
    public void FailFetches()
    {
        lock (_gate) _fail = true;
    }

    /// <summary>Every later fetch is refused as throttled.</summary>
    public void ThrottleFetches()
    {
        lock (_gate) _throttle = true;
    }

    // ---------------- the service ----------------

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.FromResult(Available ? DependencyStatus.Available : DependencyStatus.UnavailableDisabled);

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        lock (_gate)
        {
            _defaults.Clear();
            foreach (var (key, value) in defaults)
                if (value is IConvertible c) _defaults[key] = c.ToDouble(CultureInfo.InvariantCulture);
        }
        return Task.CompletedTask;
    }

    public ConfigInfo Info
    {
        get { lock (_gate) return _info; }
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Dictionary<string, double> served;
        lock (_gate)
        {
            if (_throttle)
            {
                var now = _clock();
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = now + ThrottleLength };
                return Task.FromException(new InvalidOperationException("fetching is throttled"));
            }
            if (_fail) return Failed(new InvalidOperationException("the fetch was made to fail"));
            served = new Dictionary<string, double>(_served, StringComparer.Ordinal);
        }
        if (Url != null) return FetchFromAsync(Url.ToString(), () => ReadUrlAsync(Url), served);
        if (FilePath != null) return FetchFromAsync(FilePath, () => ReadFileAsync(FilePath), served);
        if (served.Count > 0) return Succeeded(served);
        return Failed(new InvalidOperationException("remote configuration has no source"));
    }

    /// <summary>Reads and parses the source's reply on a worker thread, so a slow or large one never holds up a frame.</summary>
    private async Task FetchFromAsync(string source, Func<Task<byte[]>> read, Dictionary<string, double> served)
    {
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        Dictionary<string, double> values;
        try
        {
            values = await Task.Run(async () =>
            {
                var reply = await read().ConfigureAwait(false);
                return Merge(Parse(System.Text.Encoding.UTF8.GetString(reply).TrimStart('\uFEFF')), served);
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (e is ReplyTooLargeException) _log($"remote configuration from {source} is over {MaxReplyBytes / (1024 * 1024)} MB; it is refused and the stored values are kept");
            lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            throw;
        }
        await Succeeded(values).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadUrlAsync(Uri url)
    {
        using var timeout = new CancellationTokenSource(FetchTimeout);
        try
        {
            using var response = await s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength > MaxReplyBytes) throw new ReplyTooLargeException();
            using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            return await ReadAtMostAsync(body, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e)
        {
            throw new TimeoutException($"{url} did not answer within {FetchTimeout.TotalSeconds:0} seconds", e);
        }
    }

    private static async Task<byte[]> ReadFileAsync(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        if (file.CanSeek && file.Length > MaxReplyBytes) throw new ReplyTooLargeException();
        return await ReadAtMostAsync(file, CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>The whole stream, or <see cref="ReplyTooLargeException"/> as soon as it passes the limit (a reply need not say its length).</summary>
    private static async Task<byte[]> ReadAtMostAsync(Stream stream, CancellationToken token)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > MaxReplyBytes) throw new ReplyTooLargeException();
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    private sealed class ReplyTooLargeException() : IOException("the reply is larger than the limit");

    private Task Succeeded(Dictionary<string, double> values)
    {
        lock (_gate)
        {
            _fetched = values;
            _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = _clock() };
        }
        return Task.CompletedTask;
    }

    private Task Failed(Exception e)
    {
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        return Task.FromException(e);
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            bool changed = !ReferenceEquals(_active, _fetched);
            _active = _fetched;
            return Task.FromResult(changed);
        }
    }

    public double GetDouble(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v)) return v;
            return _defaults.TryGetValue(key, out var d) ? d : 0;
        }
    }

    /// <summary>The served text: a JSON object whose members are all numbers.</summary>
    private static Dictionary<string, double> Parse(string text)
    {
        var node = JNode.Parse(text);
        if (node.Kind != JKind.Object) throw new FormatException("remote configuration is not a JSON object");
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (key, value) in node.Members)
        {
            if (value.Kind != JKind.Number) throw new FormatException($"remote configuration value \"{key}\" is not a number");
            values[key] = value.Number;
        }
        return values;
    }

    private static Dictionary<string, double> Merge(Dictionary<string, double> source, Dictionary<string, double> served)
    {
        foreach (var (key, value) in served) source[key] = value;
        return source;
    }
}
