namespace Lateral.Engine;

/// <summary>A single-line text field: a tap focuses it, typed text goes in, Enter submits.</summary>
public sealed class InputField : Component
{
    public string Value = "";
    public string Placeholder = "";
    public int CharacterLimit = 32;
    public float FontSize = 48;
    public Color TextColor = new(0.17f, 0.18f, 0.26f, 1f);
    public Color Background = Color.White;
    public List<ButtonAction> OnSubmit = new();
    public event Action<string>? Submitted;

    public bool IsFocused { get; internal set; }

    internal void Submit(World world)
    {
        foreach (var a in OnSubmit) world.RunAction(a, this, Value);
        Submitted?.Invoke(Value);
    }
}
