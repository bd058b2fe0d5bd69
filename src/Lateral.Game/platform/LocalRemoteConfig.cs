using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The desktop's remote configuration: a JSON object of numbers fetched over http(s) from the setting
/// "RemoteConfig:Url" (5-second timeout) or read from the file "RemoteConfig:File" (relative to the
/// data folder). Values served by script override the source's; with no source and nothing served
/// the fetch fails. Scripts can also make fetches fail or be throttled.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string AvailableSetting = "RemoteConfig:Available";
    public const string UrlSetting = "RemoteConfig:Url";
    public const string FileSetting = "RemoteConfig:File";
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(5);
    /// <summary>How long a throttled fetch says fetching is refused.</summary>
    public static readonly TimeSpan ThrottleLength = TimeSpan.FromHours(1);

    private static readonly HttpClient s_http = new() { Timeout = FetchTimeout };

    private readonly Lock _gate = new();
    private readonly Func<DateTime> _clock;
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
        if (Url != null) return FetchUrlAsync(Url, served);
        if (FilePath != null)
        {
            try { return Succeeded(Merge(Parse(File.ReadAllText(FilePath)), served)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or NotSupportedException or System.Security.SecurityException)
            {
                return Failed(e);
            }
        }
        if (served.Count > 0) return Succeeded(served);
        return Failed(new InvalidOperationException("remote configuration has no source"));
    }

    private async Task FetchUrlAsync(Uri url, Dictionary<string, double> served)
    {
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        Dictionary<string, double> values;
        try
        {
            using var timeout = new CancellationTokenSource(FetchTimeout);
            string text;
            try { text = await s_http.GetStringAsync(url, timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException e) { throw new TimeoutException($"{url} did not answer within {FetchTimeout.TotalSeconds:0} seconds", e); }
            values = Merge(Parse(text), served);
        }
        catch (Exception)
        {
            lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            throw;
        }
        await Succeeded(values).ConfigureAwait(false);
    }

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
