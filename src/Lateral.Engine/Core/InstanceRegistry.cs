using System.Diagnostics.CodeAnalysis;

namespace Lateral.Engine;

/// <summary>
/// One world's single-instance registrations: for each component type, the one component of this world
/// that the game reaches through a class-wide name (a controller's <c>Instance</c>). Each world has its
/// own, so several games can run in one process (tests in parallel) without seeing each other's objects.
/// An entry counts only while it is live (<see cref="IsLive"/>): a destroyed one reads as none.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly World _world;
    private readonly Dictionary<Type, Component> _entries = new();

    internal InstanceRegistry(World world) => _world = world;

    /// <summary>
    /// The registrations of the world current on this thread (<see cref="World.Current"/>), or none outside
    /// a world. Class-wide names read through here.
    /// </summary>
    public static InstanceRegistry? Current => World.Current?.Instances;

    /// <summary>The current world's live registration of <typeparamref name="T"/>, if any.</summary>
    public static T? Find<T>() where T : Component => Current?.Get<T>();

    /// <summary>
    /// The one liveness rule for anything the game holds on to between frames: the component and its
    /// object are not destroyed, and it belongs to this world.
    /// </summary>
    public bool IsLive([NotNullWhen(true)] Component? component) =>
        component != null && GameObject.IsAlive(component) && component.World == _world;

    /// <summary>The live registration of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : Component =>
        _entries.TryGetValue(typeof(T), out var held) && IsLive(held) ? (T)held : null;

    /// <summary>Newest wins: <paramref name="component"/> replaces whatever was registered.</summary>
    public void Register<T>(T component) where T : Component => _entries[typeof(T)] = component;

    /// <summary>
    /// Registers <paramref name="component"/> only while no other live one is registered (the first is
    /// kept). Returns whether it is the registered one now.
    /// </summary>
    public bool RegisterIfFree<T>(T component) where T : Component
    {
        var held = Get<T>();
        if (held != null && held != component) return false;
        _entries[typeof(T)] = component;
        return true;
    }

    /// <summary>Whether <paramref name="component"/> is the registration of its type.</summary>
    public bool IsRegistered<T>(T component) where T : Component =>
        _entries.TryGetValue(typeof(T), out var held) && held == component;

    /// <summary>Forgets the registration of <typeparamref name="T"/>.</summary>
    public void Clear<T>() where T : Component => _entries.Remove(typeof(T));
}
