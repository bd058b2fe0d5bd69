/*
 * Ties a piece of a game to the GameObject that holds it. AddComponent sets the back reference,
 * and the shortcuts here read through it; they throw while it is unset, except World, which gives
 * null.
 */
namespace Lateral.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>. Behaviours add the lifecycle.</summary>
public abstract class Component
{
    internal GameObject? gameObject;
    internal bool removed;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public World? World => gameObject?.world;
}
