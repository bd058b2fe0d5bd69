/*
 * Maps a component name, matched with exact case, to its type and a factory that makes a new
 * instance. The constructor adds the built-in components, and later Register calls add to them or
 * replace them.
 */
namespace Lateral.Engine;

/// <summary>The component types a layout may name. Nothing outside the registry can be built from data.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, (Type Type, Func<Component> Create)> _types = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        Register<SpriteRenderer>();
        Register<LineRenderer>();
        Register<ParticleSystem>();
        Register<Animator>();
        Register<SpriteAnimation>();
        Register<Camera>();
        Register<Canvas>();
        Register<RectTransform>();
        Register<Text>();
        Register<Image>();
        Register<Button>();
        Register<InputField>();
        Register<Slider>();
        Register<BoxCollider2D>();
        Register<CircleCollider2D>();
        Register<EdgeCollider2D>();
        Register<AudioSource>();
        Register<TraceProbe>();
    }

    /// <summary>
    /// Assigns through the indexer, so registering a name again replaces its entry without an
    /// error. With no name given the key is the short type name, so types of the same name in two
    /// namespaces share one entry.
    /// </summary>
    public void Register<T>(string? name = null) where T : Component, new() =>
        _types[name ?? typeof(T).Name] = (typeof(T), static () => new T());

    /// <summary>
    /// On false, create is null and type is only a placeholder, so test the result before using
    /// either.
    /// </summary>
    public bool TryGet(string name, out Type type, out Func<Component> create)
    {
        if (_types.TryGetValue(name, out var entry))
        {
            type = entry.Type;
            create = entry.Create;
            return true;
        }
        type = typeof(Component);
        create = null!;
        return false;
    }

    public Type? Find(string name) => _types.TryGetValue(name, out var e) ? e.Type : null;
    public IEnumerable<string> Names => _types.Keys;
}
