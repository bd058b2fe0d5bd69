/*
 * Holds an object's components, its state flags and its Transform, which carries the hierarchy.
 * Activity is worked out from the object's own flag and those of its ancestors, so nothing is
 * stored on the children when a parent is switched. The object itself runs no lifecycle callbacks:
 * it tells its world when a component is added or its effective activity changes, and the world
 * wakes or disables what is affected. Without a world, the same calls only change the stored
 * state.
 */
namespace Lateral.Engine;

/// <summary>
/// A node of a screen or level: a name, a tag, a transform, ordered components and an activation flag.
/// Destroyed objects stay referenceable; ask <see cref="IsAlive"/> before relying on one.
/// </summary>
public sealed class GameObject
{
    private static long s_nextId;
    internal readonly List<Component> components = new();
    internal bool destroyed;
    /// <summary>
    /// Set on the object passed to World.Destroy, not on its children; they read as alive until the
    /// teardown marks the whole tree.
    /// </summary>
    internal bool destroyPending;
    internal bool awakened;
    internal bool dontDestroyOnLoad;
    internal World? world;
    /// <summary>Names under which scripts may find this object: the layout fields that reference it.</summary>
    internal List<string>? aliases;
    /// <summary>The layout description this object was built from, so it can be copied.</summary>
    internal TemplateSource? source;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        Transform = new Transform(this);
    }

    public long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool ActiveSelf { get; private set; } = true;
    public bool IsDestroyed => destroyed || destroyPending;
    public World? World => world;

    /// <summary>
    /// One inactive ancestor is enough to make this false. An object that is only waiting for
    /// destruction still counts as active.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.ActiveSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;
    public IReadOnlyList<string> Aliases => (IReadOnlyList<string>?)aliases ?? Array.Empty<string>();

    public static bool IsAlive(GameObject? obj) => obj != null && !obj.destroyed && !obj.destroyPending;
    /// <summary>
    /// Null gives false, but the component must have been attached at some time, because the
    /// GameObject property throws otherwise.
    /// </summary>
    public static bool IsAlive(Component? c) => c != null && IsAlive(c.GameObject) && !c.removed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Keeps this object's whole tree (from its root) alive across screen switches.</summary>
    public void MarkSurvivesScreenSwitch() => Transform.Root.GameObject.dontDestroyOnLoad = true;

    /// <summary>
    /// The flag is read from the current root, so moving the object under another root can change
    /// the answer.
    /// </summary>
    public bool SurvivesScreenSwitch => Transform.Root.GameObject.dontDestroyOnLoad;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.gameObject != null) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        components.Add(c);
        // The component is already in the list here, so its Awake can find it through
        // GetComponent. With no world yet, World.Add registers and wakes it later.
        world?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.removed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.removed) return c;
        return null;
    }

    /// <summary>
    /// Searches depth first, the object's own components before its children. Unless inactive
    /// objects are included, an inactive one ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.removed) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Callbacks follow the effective state, not the flag. Switching on a child of an inactive
    /// parent changes only ActiveSelf, since it was and stays inactive in the hierarchy; the child
    /// wakes when the parent is switched on.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        // Must be read before the flag changes, or the two states would always match and the world
        // would never be told.
        bool wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        bool isActive = ActiveInHierarchy;
        if (world != null && wasActive != isActive) world.OnActiveChanged(this, isActive);
    }

    public override string ToString() => Transform.Path;
}
