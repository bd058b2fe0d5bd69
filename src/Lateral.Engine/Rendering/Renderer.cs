namespace Lateral.Engine;

/// <summary>Something drawn in the world, ordered by <see cref="SortingOrder"/>, then hierarchy order.</summary>
public abstract class Renderer : Component
{
    public bool Enabled = true;
    public int SortingOrder;

    public bool IsVisible => Enabled && !removed && gameObject != null && !gameObject.IsDestroyed && gameObject.ActiveInHierarchy;
}
