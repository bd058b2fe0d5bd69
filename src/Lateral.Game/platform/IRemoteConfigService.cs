namespace Lateral.Game;

/// <summary>
/// The remote configuration service with its client library. Its tasks may finish on any thread; callers
/// continue on the main thread through the world.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Checks (and where it can, fixes) what the client library needs.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Values a key reads back while the server does not set it.</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    /// <summary>Fetches from the server; values older than <paramref name="cacheExpiration"/> are not reused. Faults when the fetch fails or is throttled.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    ConfigInfo Info { get; }

    /// <summary>Makes the last fetched values the ones <see cref="GetDouble"/> reads.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value of a key as a number: the fetched one, else its default, else 0.</summary>
    double GetDouble(string key);
}
