namespace Lateral.Engine;

/// <summary>Runs its actions when a press that began on it is released on it.</summary>
public sealed class Button : Component
{
    public List<ButtonAction> OnClick = new();
    public bool Interactable = true;
    /// <summary>Extra handlers added in code.</summary>
    public event Action? Clicked;

    internal void Click(World world)
    {
        foreach (var a in OnClick) world.RunAction(a, this);
        Clicked?.Invoke();
    }
}
