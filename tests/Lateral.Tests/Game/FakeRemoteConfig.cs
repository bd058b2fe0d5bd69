/*
 * Answers remote configuration calls from properties that a test sets, with completed tasks unless
 * Fetch is replaced by one that waits or fails. Activation is just counted, so numbers in Values
 * can be read before any fetch or activation.
 */
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>A remote configuration service whose answers the test sets.</summary>
public sealed class FakeRemoteConfig : IRemoteConfigService
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    public Func<Task> Fetch { get; set; } = () => Task.CompletedTask;
    public ConfigInfo Info { get; set; } = ConfigInfo.None;
    public Dictionary<string, double> Values { get; } = new();
    public IDictionary<string, object>? Defaults { get; private set; }
    public int Activations { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        // Copied, so later changes to the caller's dictionary don't show up here.
        Defaults = new Dictionary<string, object>(defaults);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Fetch();

    public Task<bool> ActivateAsync()
    {
        Activations++;
        return Task.FromResult(true);
    }

    /// <summary>
    /// Values wins over Defaults, and a key in neither reads as 0.
    /// </summary>
    public double GetDouble(string key) =>
        Values.TryGetValue(key, out var v) ? v : Defaults != null && Defaults.TryGetValue(key, out var d) ? Convert.ToDouble(d) : 0;
}
