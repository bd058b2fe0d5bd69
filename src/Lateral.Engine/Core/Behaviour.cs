using System.Collections;

namespace Lateral.Engine;

/// <summary>
/// A component with a lifecycle, called by the engine only. Order within one frame:
/// clocks, input, <see cref="Start"/> of newly active behaviours, trigger contacts, pointer events,
/// <see cref="Update"/> (creation order), resumed sequences and due delayed calls, tweens,
/// <see cref="LateUpdate"/>, draw, then pending destroys and a pending screen switch.
/// <see cref="Awake"/> runs when the object is created (or first activated, if it was created inactive),
/// before <c>Instantiate</c> or the screen load returns.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;
    internal int order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, attached to an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !removed && gameObject != null && gameObject.ActiveInHierarchy && !gameObject.IsDestroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>A press that began on this object's collider.</summary>
    public virtual void OnPointerDown() { }
    /// <summary>Every frame after the press while the pointer stays held.</summary>
    public virtual void OnPointerDrag() { }
    public virtual void OnPointerUp() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once per frame after the updates.</summary>
    public Sequence StartSequence(IEnumerator routine) => RequireWorld().Sequences.Start(this, routine);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => World?.Sequences.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this object is destroyed first.</summary>
    public void Invoke(Action action, float seconds) => RequireWorld().Invokes.Add(this, action, seconds);
    public void CancelInvoke() => World?.Invokes.Cancel(this);
    /// <summary>Cancels this behaviour's pending calls of <paramref name="action"/> (the same method on the same object), leaving its others.</summary>
    public void CancelInvoke(Action action) => World?.Invokes.Cancel(this, action);
    public bool IsInvoking() => World?.Invokes.Has(this) ?? false;

    protected GameObject Instantiate(Template template, Transform? parent = null) => RequireWorld().Instantiate(template, parent);
    protected static void Destroy(GameObject? obj) => obj?.world?.Destroy(obj);
    protected static void Destroy(Component? c) => c?.World?.Destroy(c);
    protected T? FindObjectOfType<T>() where T : class => World?.FindObjectOfType<T>();

    private World RequireWorld() => World ?? throw new InvalidOperationException($"{GetType().Name} is not in a running world");
}
