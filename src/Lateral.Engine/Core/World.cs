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
