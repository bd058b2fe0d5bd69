namespace Lateral.Engine;

/// <summary>A small typed registry of the outside services a game runs with (real ones or stand-ins).</summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is installed");

    /// <summary>Disposes every disposable service once, however many types it is registered under.</summary>
    public void DisposeAll()
    {
        foreach (var service in _services.Values.Distinct().OfType<IDisposable>().ToList()) service.Dispose();
        _services.Clear();
    }
}
