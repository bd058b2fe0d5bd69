/*
 * Runs the life of objects from entry to teardown. Add links a tree in, registers all its
 * components and only then wakes it: Awake once, OnEnable on each activation, and one entry in the
 * start queue. Activity and enabled changes come back through OnActiveChanged and
 * OnBehaviourEnabledChanged, which lead to the same WakeComponent and Disable steps. Destroy only
 * queues; DestroyNow and RemoveComponentNow do the actual teardown. The flags on each behaviour
 * (awoken, enabledCalled, startQueued) keep callbacks paired and unrepeated when these paths
 * overlap.
 */
namespace Lateral.Engine;

/// <summary>The world's objects: adding, waking, enabling, destroying and finding them.</summary>
public sealed partial class World
{
    /// <summary>Adds a detached object tree to the world under <paramref name="parent"/> (or as a root) and wakes it.</summary>
    public GameObject Add(GameObject obj, Transform? parent = null)
    {
        if (obj.world != null) throw new InvalidOperationException($"{obj.Name} is already in a world");
        obj.Transform.SetParent(parent);
        if (parent == null) _roots.Add(obj);
        // The whole tree gets its world and registrations before any Awake runs, so an Awake can
        // already use objects further down the tree.
        Attach(obj);
        var previous = s_current;
        // Code in Awake and OnEnable that asks for the current world must get this one. The
        // previous value is put back even if a callback throws, which also lets calls nest.
        s_current = this;
        try { Wake(obj); }
        finally { s_current = previous; }
        return obj;
    }

    /// <summary>Creates an empty object in the world.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => Add(new GameObject(name), parent);

    /// <summary>Builds a template's objects and adds them under <paramref name="parent"/>; components are awake when this returns.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) => Add(template.Build(this), parent);

    /// <summary>A fresh copy of an object that came from a layout or template, built from the same description.</summary>
    public GameObject Clone(GameObject original, Transform? parent = null)
    {
        // Only the stored description is used, so values changed since the original was built are
        // not carried over.
        var source = original.source ?? throw new InvalidOperationException($"{original.Name} was not built from a layout and cannot be copied");
        return Add(source.Template.BuildNode(source.Node, this), parent);
    }

    private void Attach(GameObject obj)
    {
        obj.world = this;
        foreach (var c in obj.components) Register(c);
        foreach (var child in obj.Transform.Children) Attach(child.GameObject);
    }

    private void Register(Component c)
    {
        if (c is Behaviour b)
        {
            // Numbers are given in the order of registration: parents before their children, and
            // components in list order.
            b.order = _behaviourOrder++;
            _behaviours.Add(b);
        }
        if (c is Collider2D col) Physics.Register(col);
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        // An object that has not been woken is left alone here; Wake picks up the new component
        // together with the rest.
        if (c.gameObject!.ActiveInHierarchy && c.gameObject.awakened) WakeComponent(c);
    }

    /// <summary>Awake, then OnEnable, for each component of each active object, parents first.</summary>
    private void Wake(GameObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        // Set before the loop, so a component added during an Awake is woken at once by
        // OnComponentAdded. The loop then reaches it too, and its flags prevent a second Awake.
        obj.awakened = true;
        // Indexed loops, because callbacks may add components or children, which would break a
        // foreach.
        for (int i = 0; i < obj.components.Count; i++) WakeComponent(obj.components[i]);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Wake(obj.Transform.GetChild(i).GameObject);
    }

    private void WakeComponent(Component c)
    {
        if (c is not Behaviour b || c.removed || c.gameObject!.IsDestroyed) return;
        if (!b.awoken)
        {
            b.awoken = true;
            b.Awake();
        }
        // Checked after Awake, which may have disabled the behaviour or deactivated its object. A
        // disabled behaviour still gets Awake, but OnEnable waits until it is enabled.
        if (b.Enabled && !b.enabledCalled && b.gameObject!.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        b.OnEnable();
        // Re-enabling does not queue a second start.
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // Without a matching OnEnable there is no OnDisable, so overlapping calls do no harm.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        b.OnDisable();
    }

    internal void OnActiveChanged(GameObject obj, bool active)
    {
        // Also stops an object still being added: SetParent may report a change before Attach has
        // set its world.
        if (obj.world != this) return;
        if (active)
        {
            var previous = s_current;
            s_current = this;
            try { Wake(obj); }
            finally { s_current = previous; }
        }
        else DisableTree(obj);
    }

    private void DisableTree(GameObject obj)
    {
        foreach (var c in obj.components)
            if (c is Behaviour b) Disable(b);
        // Ends the object's sequences for good; activating it again does not bring them back.
        Sequences.StopAllOf(obj);
        // Children that are off themselves were disabled earlier. ActiveInHierarchy would not do
        // here, as it is already false for the whole tree when SetActive leads here.
        foreach (var child in obj.Transform.Children)
            if (child.GameObject.ActiveSelf) DisableTree(child.GameObject);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.gameObject == null || b.gameObject.world != this || !b.gameObject.ActiveInHierarchy || !b.gameObject.awakened) return;
        if (b.Enabled) WakeComponent(b);
        else Disable(b);
    }

    /// <summary>Marks the object and its children for destruction at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        _pendingDestroy.Add(obj);
    }

    public void Destroy(Component c)
    {
        // The component gets no pending mark, so two requests in a frame queue it twice; the
        // removed check in RemoveComponentNow makes the second do nothing.
        if (c.removed || c.gameObject == null) return;
        _pendingComponentDestroy.Add(c);
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        // Disabling comes first so that OnDisable precedes OnDestroy. An inactive tree has already
        // been through it.
        if (obj.world == this && obj.ActiveInHierarchy) DisableTree(obj);
        CallDestroy(obj);
        // Detached only after the callbacks, so OnDestroy can still reach the parent. The object's
        // own children stay linked, which lets MarkDestroyed reach them.
        obj.Transform.SetParentRaw(null);
        MarkDestroyed(obj);
        _behavioursDirty = true;
    }

    private void CallDestroy(GameObject obj)
    {
        foreach (var c in obj.components)
            if (c is Behaviour { awoken: true } b) b.OnDestroy();
        foreach (var child in obj.Transform.Children) CallDestroy(child.GameObject);
    }

    private static void MarkDestroyed(GameObject obj)
    {
        obj.destroyed = true;
        obj.destroyPending = false;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.GameObject);
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.removed || c.gameObject == null) return;
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.awoken) b.OnDestroy();
        }
        // The link to the object is kept, so a holder of the component can still ask IsAlive and
        // get false.
        c.removed = true;
        c.gameObject.components.Remove(c);
        _behavioursDirty = true;
    }

    /// <summary>
    /// Searches the roots in order, each depth first, and passes over inactive objects.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in _roots)
        {
            if (r.destroyed) continue;
            var found = r.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
            if (!r.destroyed) r.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>Finds an object by name or by a "Root/Child" path, among living objects.</summary>
    public GameObject? Find(string path)
    {
        // "Menu/Panel/Close" splits into the root name "Menu" and the path "Panel/Close" below it.
        // Inactive objects are found too.
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || r.Name != head) continue;
            if (slash < 0) return r;
            // If the path fails under this root, a later root of the same name is tried.
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        // A bare name prefers any root over nested objects. A path with a slash gets no deep
        // search, so it must begin at a root.
        if (slash < 0)
            foreach (var r in _roots)
                if (!r.IsDestroyed && FindDeep(r.Transform, path) is { } deep) return deep;
        return null;
    }

    private static GameObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            // An object waiting for destruction hides its whole branch, even though its children
            // carry no mark of their own.
            if (c.GameObject.IsDestroyed) continue;
            if (c.GameObject.Name == name) return c.GameObject;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Visits every living object, parents before children, in hierarchy order.</summary>
    public void Visit(Action<GameObject> visitor, bool activeOnly = true)
    {
        foreach (var r in _roots) VisitTree(r, visitor, activeOnly);
    }

    private static void VisitTree(GameObject obj, Action<GameObject> visitor, bool activeOnly)
    {
        // Testing ActiveSelf is enough, because the walk never goes below an inactive object.
        if (obj.IsDestroyed || (activeOnly && !obj.ActiveSelf)) return;
        visitor(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) VisitTree(obj.Transform.GetChild(i).GameObject, visitor, activeOnly);
    }
}
