namespace Lateral.Engine;

/// <summary>Text inside its rectangle: size in reference pixels, wrapped at the rectangle's width when asked, centred vertically.</summary>
public sealed class Text : Component
{
    public string Content = "";
    public float FontSize = 48;
    public Color Color = new(0.17f, 0.18f, 0.26f, 1f);
    public TextAlign Align = TextAlign.Center;
    public bool Wrap = true;
    public bool Bold;
}
