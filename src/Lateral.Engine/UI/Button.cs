namespace Lateral.Engine;

/// <summary>Runs its actions when a press that began on it is released on it.</summary>
public sealed class Button : Component
{
    public List<ButtonAction> OnClick = new();
    public bool Interactable = true;
    /// <summary>The button Enter or Space presses when nothing has the keyboard focus (Continue, OK, Next).</summary>
    public bool IsDefault;
    /// <summary>Extra handlers added in code.</summary>
    public event Action? Clicked;

    internal void Click(World world)
    {
        foreach (var a in OnClick) world.RunAction(a, this);
        Clicked?.Invoke();
    }
}
