/*
 * Creates game objects and attaches the components that make them canvases, panels, labels and
 * buttons. Canvas gives the root; the other builders create a child under a given parent, place it
 * with a RectTransform and then set its look. Button is itself built from Panel and Label, and
 * SetUsable later changes its state. Nothing here is kept between calls apart from the shared
 * colours and sizes, so the caller holds whatever it needs to change later.
 */
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>Builds the small UI trees of the desktop stand-ins (advert cards, banner, toast) in the game's colours.</summary>
internal static class StandInUi
{
    public static readonly Color Card = Hex("#fffaf0");
    public static readonly Color Ink = Hex("#2b2d42");
    public static readonly Color Muted = Hex("#5c5f7a");
    public static readonly Color Accent = Hex("#ef476f");
    public static readonly Color Sun = Hex("#ffd166");
    public static readonly Color Sea = Hex("#118ab2");
    public static readonly Color Disabled = Hex("#c9c6bd");
    /// <summary>
    /// The fourth component is the opacity: at 0.72 what lies behind still shows through.
    /// </summary>
    public static readonly Color Dim = new(0.08f, 0.08f, 0.12f, 0.72f);

    public const float TitleSize = 64;
    public const float BodySize = 44;

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped constant shows
    /// up as a white element and does not stop the class from loading.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>A detached overlay canvas; add it to the world once its children are built.</summary>
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var obj = new GameObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Overlay;
        canvas.SortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>
    /// Adds a new RectTransform, so call it once per object, before anything that relies on its
    /// anchor, position or size.
    /// </summary>
    public static RectTransform Rect(GameObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = obj.AddComponent<RectTransform>();
        rt.Anchor = anchor;
        rt.Position = position;
        rt.Size = size;
        return rt;
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    /// <summary>A plain-colour rounded panel. Panels that take taps stop them reaching what lies below.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float roundness, bool takesTaps = false)
    {
        var obj = Child(parent, name);
        Rect(obj, anchor, position, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Roundness = roundness;
        image.RaycastTarget = takesTaps;
        return obj;
    }

    /// <summary>A panel filling its parent.</summary>
    public static GameObject Fill(GameObject parent, string name, Color color, bool takesTaps)
    {
        var obj = Child(parent, name);
        var rt = obj.AddComponent<RectTransform>();
        // Stretch takes the place of the anchor, position and size that the other builders set.
        rt.Stretch = true;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesTaps;
        return obj;
    }

    public static Text Label(GameObject parent, string name, string content, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, bool bold = false)
    {
        var obj = Child(parent, name);
        Rect(obj, anchor, position, size);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Align = TextAlign.Center;
        text.Wrap = true;
        return text;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        // The panel must take taps because its image is the button's touch area.
        var obj = Panel(parent, name, anchor, position, size, color, 0.5f, takesTaps: true);
        var button = obj.AddComponent<Button>();
        // The caption is centred and given the button's own size, so a long text wraps at the
        // button's width.
        Label(obj, "Caption", caption, BodySize, Card, new Vector2(0.5f, 0.5f), Vector2.Zero, size, bold: true);
        return button;
    }

    /// <summary>Switches a button between usable and greyed out.</summary>
    public static void SetUsable(Button button, bool usable, Color color)
    {
        // Both the behaviour and the look change here. The usable colour is not remembered by the
        // button, so pass it again when switching back; the caption keeps its colour either way.
        button.Interactable = usable;
        var image = button.GameObject.GetComponent<Image>();
        if (image != null) image.Color = usable ? color : Disabled;
    }
}
