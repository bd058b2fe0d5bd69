using System.Numerics;
using Lateral.Engine;
using static Raylib_cs.Raylib;
using Image = Lateral.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Lateral.Desktop;

/// <summary>What the desktop adds to the UI's look: hover on buttons, the keyboard focus ring, and sliders.</summary>
internal static class UiHighlight
{
    // White at 22 %, premultiplied: the button shows through, lighter.
    private static readonly RlColor HoverTint = new(56, 56, 56, 56);
    private static readonly RlColor Ring = new(17, 138, 178, 255);
    private static readonly RlColor RingHalo = new(255, 250, 240, 255);

    private static bool s_pointing;

    /// <summary>The pointing hand over something that takes a click, the arrow elsewhere.</summary>
    public static void Cursor(bool overButton)
    {
        if (overButton == s_pointing) return;
        s_pointing = overButton;
        SetMouseCursor(overButton ? Raylib_cs.MouseCursor.PointingHand : Raylib_cs.MouseCursor.Default);
    }

    /// <summary>The corner radius an element's look has: its image's rounding, or round for a sprite button.</summary>
    public static float Radius(GameObject obj, Rectangle rect)
    {
        var image = obj.GetComponent<Image>();
        float roundness = image == null ? 0.2f : image.Sprite != null ? 0.5f : Math.Clamp(image.Roundness, 0f, 0.5f);
        return roundness * MathF.Min(rect.Width, rect.Height);
    }

    /// <summary>A hovered button lightens.</summary>
    public static void Hover(GameObject obj, Rectangle rect) => ShapeDraw.RoundedRect(rect, Radius(obj, rect), HoverTint);

    /// <summary>A ring around the focused element, with a light halo so it shows on dark and light alike.</summary>
    public static void FocusRing(GameObject obj, Rectangle rect, float scale)
    {
        float gap = MathF.Max(3f, 10f * scale), thick = MathF.Max(2f, 9f * scale);
        float radius = Radius(obj, rect);
        var outer = Grow(rect, gap + thick);
        var inner = Grow(rect, gap);
        Ringed(Grow(rect, gap + thick + MathF.Max(1f, 3f * scale)), Grow(rect, MathF.Max(0f, gap - 3f * scale)), radius, RingHalo);
        Ringed(outer, inner, radius, Ring);
    }

    /// <summary>A slider: a rounded track, the filled part up to its value, and a round knob.</summary>
    public static void Slider(Slider slider, Rectangle rect, bool hovered)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float trackH = MathF.Max(2f, rect.Height * 0.28f);
        float knob = MathF.Max(3f, rect.Height * (hovered || slider.Dragging ? 0.42f : 0.36f));
        float y = rect.Y + (rect.Height - trackH) / 2;
        float left = rect.X + knob * 0.5f, width = MathF.Max(1f, rect.Width - knob);
        float x = left + width * Math.Clamp(slider.Value, 0f, 1f);
        ShapeDraw.RoundedRect(new Rectangle(left, y, width, trackH), trackH / 2, PaintColor.Premultiplied(slider.TrackColor));
        ShapeDraw.RoundedRect(new Rectangle(left, y, MathF.Max(trackH, x - left), trackH), trackH / 2, PaintColor.Premultiplied(slider.FillColor));
        ShapeDraw.Circle(new Vector2(x, rect.Y + rect.Height / 2), knob, PaintColor.Premultiplied(slider.KnobColor));
        ShapeDraw.Circle(new Vector2(x, rect.Y + rect.Height / 2), knob * 0.45f, PaintColor.Premultiplied(slider.FillColor));
    }

    private static void Ringed(Rectangle outer, Rectangle inner, float radius, RlColor c)
    {
        float thick = inner.X - outer.X;
        if (thick <= 0) return;
        float r = radius + thick;
        float roundness = Math.Clamp(2f * r / MathF.Min(outer.Width, outer.Height), 0f, 1f);
        DrawRectangleRoundedLinesEx(outer, roundness, 16, thick, c);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
