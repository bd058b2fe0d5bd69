namespace Lateral.Engine;

/// <summary>
/// One running game: its objects, clocks, input, contacts, sequences, tweens and the services the
/// engine offers components. A host owns it and calls <see cref="Step"/> once per frame.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? s_current;

    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<Camera> _cameras = new();
    private int _behaviourOrder;
    private bool _behavioursDirty;
    private string? _pendingScreen;

    public World(ContentRoot content, IPreferenceStore? prefs = null, Settings? settings = null)
    {
        Content = content;
        Trace = new Trace(this);
        Prefs = new TracedPreferenceStore(prefs ?? new MemoryPreferenceStore(), Trace);
        Settings = settings ?? new Settings();
        Sequences = new SequenceRunner(this);
        Invokes = new DelayedCalls(this);
        Physics = new Physics2D(this);
        Ui = new UiInput(this);
    }

    /// <summary>The world whose frame is running on this thread (set by the host).</summary>
    public static World? Current => s_current;

    public void MakeCurrent() => s_current = this;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public SequenceRunner Sequences { get; }
    public DelayedCalls Invokes { get; }
    public TweenRunner Tweens { get; } = new();
    public Physics2D Physics { get; }
    public UiInput Ui { get; }
    public Trace Trace { get; }
    public IPreferenceStore Prefs { get; }
    public Settings Settings { get; }
    public ContentRoot Content { get; }
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();
    public Viewport Viewport { get; set; } = new(Viewport.ReferenceWidth / 2, Viewport.ReferenceHeight / 2);
    public string ActiveScreenName { get; private set; } = "";
    public int ActiveScreenIndex { get; private set; } = -1;
    public bool Paused { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>Called once per frame between LateUpdate and the end of the frame, where the backend draws.</summary>
    public Action<World>? Draw { get; set; }

    public Camera? MainCamera
    {
        get
        {
            for (int i = _cameras.Count - 1; i >= 0; i--)
                if (_cameras[i].IsActiveAndEnabled) return _cameras[i];
            return null;
        }
    }

    internal void RegisterCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    // ---------------- frame ----------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds)
    {
        var previous = s_current;
        s_current = this;
        try
        {
            Clock.Advance(realSeconds, gameTimeStopped: Paused);
            Input.Sample();
            RunStarts();
            Physics.Step();
            Ui.Step();
            RunUpdates(late: false);
            Sequences.Tick();
            Invokes.Tick();
            RunPosted();
            Tweens.Tick(Clock.deltaTime);
            RunUpdates(late: true);
            DrawIfNeeded();
            EndOfFrame();
        }
        finally
        {
            s_current = previous;
        }
    }

    // ---------------- resting ----------------

    private FrameSignature? _signature;
    private long _lastSignature;
    private double _lastDrawTime = double.NegativeInfinity;
    private bool _drawNext = true;

    /// <summary>
    /// When true (a window playing interactively), a frame that would look like the last one drawn is not
    /// drawn, and nothing is drawn while the game is paused; the frame itself still runs. Input, or
    /// anything that changes what is on screen, draws that same frame.
    /// </summary>
    public bool RestWhenStill { get; set; }
    /// <summary>Frames handed to <see cref="Draw"/> so far.</summary>
    public int DrawCount { get; private set; }
    /// <summary>Whether the frame just run was drawn; when not, the window shows the last frame again.</summary>
    public bool LastFrameDrawn { get; private set; }
    /// <summary>Longest a still screen goes undrawn, in real seconds (the window's own contents are refreshed then).</summary>
    public const double StillRedrawSeconds = 1.0;

    /// <summary>Asks for the next frame to be drawn even if it looks the same (the window was uncovered or resized).</summary>
    public void RequestDraw() => _drawNext = true;

    private void DrawIfNeeded()
    {
        LastFrameDrawn = false;
        if (Draw == null) return;
        if (RestWhenStill)
        {
            if (Paused) return;
            _signature ??= new FrameSignature();
            long signature = _signature.Of(this, out bool moving);
            bool still = !_drawNext && !moving && !Input.Active && signature == _lastSignature
                && Clock.unscaledTime - _lastDrawTime < StillRedrawSeconds;
            _lastSignature = signature;
            if (still) return;
        }
        _drawNext = false;
        _lastDrawTime = Clock.unscaledTime;
        DrawCount++;
        LastFrameDrawn = true;
        Draw(this);
    }

    private readonly Queue<Action> _posted = new();
    private readonly object _postLock = new();

    /// <summary>
    /// Queues an action to run on the frame loop's thread, with the delayed calls. Outside services use it
    /// to deliver their callbacks and continuations on the main thread; safe to call from any thread.
    /// </summary>
    public void Post(Action action)
    {
        lock (_postLock) _posted.Enqueue(action);
    }

    private void RunPosted()
    {
        while (true)
        {
            Action next;
            lock (_postLock)
            {
                if (_posted.Count == 0) return;
                next = _posted.Dequeue();
            }
            next();
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.startQueued = false;
            if (b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            b.Start();
        }
        _startQueue.Clear();
    }

    private void RunUpdates(bool late)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            if (late) b.LateUpdate();
            else b.Update();
        }
    }

    private void EndOfFrame()
    {
        // Destroys requested while destroying (from OnDestroy) are handled in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        foreach (var c in _pendingComponentDestroy) RemoveComponentNow(c);
        _pendingComponentDestroy.Clear();
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.removed || b.gameObject == null || b.gameObject.destroyed);
            _cameras.RemoveAll(static c => c.removed || c.gameObject == null || c.gameObject.destroyed);
            _roots.RemoveAll(static r => r.destroyed);
            Physics.Compact();
            _behavioursDirty = false;
        }
        if (_pendingScreen != null)
        {
            var name = _pendingScreen;
            _pendingScreen = null;
            SwitchScreenNow(name);
        }
    }

    // ---------------- objects ----------------

    /// <summary>Adds a detached object tree to the world under <paramref name="parent"/> (or as a root) and wakes it.</summary>
    public GameObject Add(GameObject obj, Transform? parent = null)
    {
        if (obj.world != null) throw new InvalidOperationException($"{obj.Name} is already in a world");
        obj.Transform.SetParent(parent);
        if (parent == null) _roots.Add(obj);
        Attach(obj);
        var previous = s_current;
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
            b.order = _behaviourOrder++;
            _behaviours.Add(b);
        }
        if (c is Collider2D col) Physics.Register(col);
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c.gameObject!.ActiveInHierarchy && c.gameObject.awakened) WakeComponent(c);
    }

    /// <summary>Awake, then OnEnable, for each component of each active object, parents first.</summary>
    private void Wake(GameObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        obj.awakened = true;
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
        if (b.Enabled && !b.enabledCalled && b.gameObject!.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        b.OnEnable();
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        b.OnDisable();
    }

    internal void OnActiveChanged(GameObject obj, bool active)
    {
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
        Sequences.StopAllOf(obj);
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
        if (c.removed || c.gameObject == null) return;
        _pendingComponentDestroy.Add(c);
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        if (obj.world == this && obj.ActiveInHierarchy) DisableTree(obj);
        CallDestroy(obj);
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
        c.removed = true;
        c.gameObject.components.Remove(c);
        _behavioursDirty = true;
    }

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
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || r.Name != head) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        if (slash < 0)
            foreach (var r in _roots)
                if (!r.IsDestroyed && FindDeep(r.Transform, path) is { } deep) return deep;
        return null;
    }

    private static GameObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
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
        if (obj.IsDestroyed || (activeOnly && !obj.ActiveSelf)) return;
        visitor(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) VisitTree(obj.Transform.GetChild(i).GameObject, visitor, activeOnly);
    }

    // ---------------- screens ----------------

    /// <summary>Switches screen at the end of this frame: every object not marked to survive goes, the new layout is built.</summary>
    public void LoadScreen(string name)
    {
        if (!Content.ScreenNames.Contains(name))
            throw new TemplateException(new[] { new TemplateProblem("Scenes/screens.json", 0, "", "", $"no screen named \"{name}\" is listed") });
        _pendingScreen = name;
    }

    public void LoadScreen(int index)
    {
        if (index < 0 || index >= Content.ScreenNames.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no screen number {index}");
        _pendingScreen = Content.ScreenNames[index];
    }

    /// <summary>Builds the first screen right away (before the first frame).</summary>
    public void StartScreen(string name) => SwitchScreenNow(name);

    private void SwitchScreenNow(string name)
    {
        var layout = Content.LoadScreen(name);
        var previous = s_current;
        s_current = this;
        try
        {
            foreach (var r in _roots.ToArray())
                if (!r.dontDestroyOnLoad && !r.destroyed) DestroyNow(r);
            _roots.RemoveAll(static r => r.destroyed);
            _behaviours.RemoveAll(static b => b.removed || b.gameObject == null || b.gameObject.destroyed);
            _cameras.RemoveAll(static c => c.gameObject == null || c.gameObject.destroyed);
            Physics.Compact();
            ActiveScreenName = name;
            ActiveScreenIndex = Content.ScreenNames.IndexOf(name);
            Trace.Write("scene", ("name", name));
            // The layout's top-level objects become roots of the world, so each can be kept across
            // screen switches on its own, like the objects of a scene.
            var root = layout.Build(this);
            var tops = root.Transform.Children.ToArray();
            foreach (var top in tops) top.SetParentRaw(null);
            _roots.Add(root);
            _roots.AddRange(tops.Select(t => t.GameObject));
            Attach(root);
            foreach (var top in tops) Attach(top.GameObject);
            Wake(root);
            foreach (var top in tops) Wake(top.GameObject);
        }
        finally
        {
            s_current = previous;
        }
    }

    // ---------------- application ----------------

    /// <summary>Raised after the behaviours have heard of a pause or a resume, for outside services.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised after the behaviours have heard that the game is quitting, for outside services.</summary>
    public event Action? Quitting;

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        _drawNext = true;
        Broadcast(b => b.OnApplicationPause(paused));
        PauseChanged?.Invoke(paused);
    }

    public void Quit()
    {
        Broadcast(b => b.OnApplicationQuit());
        Quitting?.Invoke();
    }

    private void Broadcast(Action<Behaviour> call)
    {
        var previous = s_current;
        s_current = this;
        try
        {
            foreach (var b in _behaviours.ToArray())
                if (b.IsActiveAndEnabled) call(b);
        }
        finally { s_current = previous; }
    }

    // ---------------- bound actions ----------------

    /// <summary>Runs a layout-bound action. A missing target is logged once per action and skipped.</summary>
    internal void RunAction(ButtonAction action, Component source, string? textArg = null)
    {
        var target = ResolveTarget(action.Target, source);
        var type = action.componentType;
        var method = action.method;
        if (target == null || type == null || method == null)
        {
            Trace.Log($"button action {action} has no target \"{action.Target}\"", error: true);
            return;
        }
        var comp = target.GetComponent(type);
        if (comp == null)
        {
            Trace.Log($"button action {action}: {action.Target} has no {action.Component}", error: true);
            return;
        }
        var parameters = method.GetParameters();
        object?[]? args = parameters.Length == 0 ? null : new[] { action.Arg ?? textArg };
        if (parameters.Length == 1 && parameters[0].ParameterType == typeof(int) && args![0] is string s)
            args[0] = int.TryParse(s, out var n) ? n : 0;
        method.Invoke(comp, args);
    }

    private GameObject? ResolveTarget(string path, Component source)
    {
        var p = path.StartsWith('#') ? path[1..] : path;
        if (p.Length == 0) return source.GameObject;
        var root = source.Transform.Root;
        if (root.GameObject.Name == p) return root.GameObject;
        var t = root.Find(p);
        if (t != null && GameObject.IsAlive(t.GameObject)) return t.GameObject;
        return Find(p);
    }

    internal void OnSourcePlayed(AudioSource source)
    {
        // Asked first: the line's fields would be built (and boxed) even for a trace that writes nothing.
        if (!Trace.Enabled) return;
        if (source.TraceIndex >= 0) Trace.Write("sound", ("index", source.TraceIndex));
        else Trace.Write("sound", ("clip", source.Clip?.Name ?? ""));
    }

    /// <summary>Services the game installs for its components (ads, analytics, the device), by type.</summary>
    public ServiceSet Services { get; } = new();
}
