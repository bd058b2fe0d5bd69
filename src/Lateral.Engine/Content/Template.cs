namespace Lateral.Engine;

/// <summary>
/// A parsed layout or level template. It is checked in full when it loads (every type, field and
/// reference), so building it later cannot fail half way; its components can be read before it is
/// placed in a world.
/// </summary>
public sealed class Template
{
    private readonly ContentRoot _content;
    // Held weakly once built: a prototype holds its art, and a level seen once should not keep its
    // pictures for the rest of the run. It is built again when asked for after the collector took it.
    private WeakReference<GameObject>? _prototype;

    internal Template(ContentRoot content, string file, JNode root)
    {
        _content = content;
        File = file;
        Root = root;
        Name = root["name"]?.String ?? System.IO.Path.GetFileNameWithoutExtension(file);
    }

    public string File { get; }
    public string Name { get; }
    internal JNode Root { get; }
    /// <summary>Problems that do not stop the template from loading but make it play wrong (reported by validate).</summary>
    public IReadOnlyList<TemplateProblem> Warnings { get; private set; } = Array.Empty<TemplateProblem>();

    /// <summary>The template built once, outside any world; nothing in it has been woken.</summary>
    /// <summary>Whether the prototype is built and alive (holding its art), so placing the template needs no loading.</summary>
    public bool IsBuilt => _prototype != null && _prototype.TryGetTarget(out _);

    public GameObject Prototype
    {
        get
        {
            lock (Root)
            {
                if (_prototype != null && _prototype.TryGetTarget(out var built)) return built;
                built = BuildNode(Root, null);
                _prototype = new WeakReference<GameObject>(built);
                return built;
            }
        }
    }

    /// <summary>A component of the template's root object (or its first in the tree), read before instantiation.</summary>
    public T? GetComponent<T>() where T : class => Prototype.GetComponent<T>() ?? Prototype.GetComponentInChildren<T>(includeInactive: true);

    internal GameObject Build(World? world) => BuildNode(Root, world);

    internal GameObject BuildNode(JNode node, World? world)
    {
        var builder = new TemplateBuilder(_content, this, prototype: world == null);
        var obj = builder.Build(node);
        if (builder.Problems.Count > 0) throw new TemplateException(builder.Problems);
        if (node == Root) Warnings = builder.Warnings;
        return obj;
    }
}
