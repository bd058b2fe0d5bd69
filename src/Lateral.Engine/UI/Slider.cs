namespace Lateral.Engine;

/// <summary>
/// A horizontal value from 0 to 1: dragged along its rectangle, or stepped with the left and right keys
/// while it has the keyboard focus. <see cref="Changed"/> follows every move; <see cref="Committed"/>
/// comes once a drag is released or a key step is made, for what should be stored only then.
/// </summary>
public sealed class Slider : Component
{
    public float Value = 1f;
    public bool Interactable = true;
    /// <summary>How far one key press moves the value.</summary>
    public float Step = 0.1f;
    public Color TrackColor = new(0.79f, 0.78f, 0.74f, 1f);
    public Color FillColor = new(0.94f, 0.28f, 0.44f, 1f);
    public Color KnobColor = new(0.17f, 0.18f, 0.26f, 1f);

    public event Action<float>? Changed;
    public event Action<float>? Committed;

    /// <summary>Whether the pointer is dragging it now.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Sets the value without telling anyone (loading a stored value).</summary>
    public void SetWithoutNotify(float value) => Value = Math.Clamp(value, 0f, 1f);

    internal void Set(float value, bool commit)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (value != Value)
        {
            Value = value;
            Changed?.Invoke(value);
        }
        if (commit) Committed?.Invoke(Value);
    }

    /// <summary>The value under a point of the canvas frame: its place across the rectangle.</summary>
    internal void SetFromFrameX(float x, bool commit)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.GetRect();
        if (r.Width <= 0) return;
        Set((x - r.X) / r.Width, commit);
    }
}
