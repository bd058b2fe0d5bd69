/*
 * Turns one canvas into raylib draw calls, walking its object tree afresh on every call.
 * DrawCanvas starts the recursion in DrawTree, which maps each object's rectangle to window pixels
 * and hands it to a drawing method chosen by component type. Pictures come from the shared
 * TextureCache at the moment of drawing, and text goes through Layout, whose wrapped lines are
 * kept between frames. Calls must fall inside a raylib drawing pass on the window's thread, and
 * Time must be moved on by the caller for the caret to blink.
 */
using System.Numerics;
using Lateral.Engine;
using static Raylib_cs.Raylib;
using Image = Lateral.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Lateral.Desktop;

/// <summary>
/// Draws a canvas's UI tree depth-first in hierarchy order, active objects only: images (sprite fitted
/// into the rectangle, or a plain, optionally rounded, colour), text (wrapped, aligned, centred
/// vertically) and input fields. Sizes are frame pixels times the map's scale.
/// </summary>
internal sealed class UiPainter
{
    private const float LineSpacing = 1.15f;
    /// <summary>
    /// Reaching this count empties the whole layout cache, so text that changes constantly cannot
    /// grow it without bound; lines still in use are wrapped again at their next draw.
    /// </summary>
    private const int LayoutCacheLimit = 512;

    private readonly TextureCache _textures;
    private readonly UiFonts _fonts;
    private readonly Dictionary<(string Text, FontFace Face, int Px, int Width, bool Wrap), string[]> _layouts = new();
    /// <summary>
    /// Scratch list that TextLayout.Wrap clears and refills, so its contents hold only until the
    /// next layout; Layout copies them out before caching.
    /// </summary>
    private readonly List<string> _lines = new();

    public UiPainter(TextureCache textures, UiFonts fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Seconds that drive the caret's blink.</summary>
    public double Time { get; set; }

    public void DrawCanvas(Canvas canvas, FrameMap map) => DrawTree(canvas.GameObject, map, root: true);

    private void DrawTree(GameObject obj, FrameMap map, bool root)
    {
        // Returning here also skips the children, so an inactive object hides its whole subtree.
        // An object without a RectTransform paints nothing itself, but its children are still
        // visited.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // A canvas further down is an item of its own, drawn in its own place in the order.
        if (!root && obj.GetComponent<Canvas>() != null) return;
        var rt = obj.GetComponent<RectTransform>();
        var ui = obj.World?.Ui;
        Rectangle rect = default;
        if (rt != null)
        {
            rect = map.ToWindow(rt.GetRect());
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // Component order is paint order: a Button listed after its Image tints over that
                // image, while child objects, such as a label, are drawn later and stay untinted.
                switch (comps[i])
                {
                    case Image image: DrawImage(image, rect); break;
                    case InputField field: DrawInputField(field, rect, map.Scale); break;
                    case Text text: DrawText(text, rect, map.Scale); break;
                    case Slider slider: UiHighlight.Slider(slider, rect, ui?.Hovered == slider); break;
                    case Button button when ui?.Hovered == button: UiHighlight.Hover(obj, rect); break;
                }
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i).GameObject, map, root: false);
        // Drawn after the children so that they cannot cover the ring; siblings later in the
        // hierarchy still can.
        var focused = ui?.Keyboard.Focused;
        if (rt != null && focused != null && focused.GameObject == obj) UiHighlight.FocusRing(obj, rect, map.Scale);
    }

    private void DrawImage(Image image, Rectangle rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || image.Color.A <= 0) return;
        var tint = PaintColor.Premultiplied(image.Color);
        var sprite = image.Sprite;
        if (sprite == null)
        {
            float radius = Math.Clamp(image.Roundness, 0f, 0.5f) * MathF.Min(rect.Width, rect.Height);
            ShapeDraw.RoundedRect(rect, radius, tint);
            return;
        }
        var dest = rect;
        if (image.PreserveAspect)
        {
            // The smaller ratio makes the whole sprite fit. A 200x100 sprite in a 300x300
            // rectangle gets s = min(1.5, 3) = 1.5, so it is drawn 300x150, 75 pixels below the
            // top.
            float s = MathF.Min(rect.Width / sprite.Rect.Width, rect.Height / sprite.Rect.Height);
            float w = sprite.Rect.Width * s, h = sprite.Rect.Height * s;
            dest = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        // Fetched at each draw and not stored: Get marks the copy as used and uploads changed
        // pixels, and the cache may release a copy that goes undrawn.
        var tex = _textures.Get(sprite.Texture);
        DrawTexturePro(tex, SpriteSource(sprite), dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>The sprite's rectangle in the uploaded (top-down) texture.</summary>
    public static Rectangle SpriteSource(Sprite sprite)
    {
        var r = sprite.Rect;
        // Flips Y, because sprite rectangles count from the bottom: in a texture 100 high, Y 10
        // with height 30 becomes 100 - 10 - 30 = 60.
        return new Rectangle(r.X, sprite.Texture.Height - r.Y - r.Height, r.Width, r.Height);
    }

    private void DrawText(Text text, Rectangle rect, float scale)
    {
        if (string.IsNullOrEmpty(text.Content) || text.Color.A <= 0) return;
        float px = text.FontSize * scale;
        if (px < 1f) return;
        var face = text.Bold ? _fonts.Bold : _fonts.Regular;
        var lines = Layout(text.Content, face, px, rect.Width, text.Wrap);
        float lineHeight = px * LineSpacing;
        // The last line adds no spacing: three lines at 20 px take 20 + 2 * 23 = 66. A block
        // taller than the rectangle spills equally above and below.
        float blockHeight = px + lineHeight * (lines.Length - 1);
        float y = rect.Y + (rect.Height - blockHeight) / 2;
        var tint = PaintColor.Premultiplied(text.Color);
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                float w = face.Measure(line, px);
                float x = text.Align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.X + rect.Width - w,
                    _ => rect.X + (rect.Width - w) / 2,
                };
                // Only the drawn position is rounded; y keeps its fraction, so rounding errors do
                // not add up over many lines.
                face.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), px, tint);
            }
            y += lineHeight;
        }
    }

    private string[] Layout(string content, FontFace face, float px, float width, bool wrap)
    {
        // Keyed on whole pixels: sub-pixel differences never change where lines break enough to matter.
        var key = (content, face, (int)MathF.Round(px * 4), wrap ? (int)MathF.Floor(width) : 0, wrap);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        TextLayout.Wrap(face.Displayable(content), wrap, MathF.Floor(width), c => face.Advance(c, px), _lines);
        var lines = _lines.ToArray();
        if (_layouts.Count >= LayoutCacheLimit) _layouts.Clear();
        _layouts[key] = lines;
        return lines;
    }

    private void DrawInputField(InputField field, Rectangle rect, float scale)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (field.Background.A > 0)
        {
            float radius = MathF.Min(rect.Height * 0.25f, 24f * scale);
            ShapeDraw.RoundedRect(rect, radius, PaintColor.Premultiplied(field.Background));
        }
        float px = field.FontSize * scale;
        if (px < 1f) return;
        var face = _fonts.Regular;
        float pad = MathF.Max(px * 0.4f, rect.Height * 0.15f);
        float room = MathF.Max(0, rect.Width - 2 * pad);
        bool placeholder = field.Value.Length == 0;
        string shown = face.Displayable(placeholder ? field.Placeholder : field.Value);
        // The end of a long value stays in view, as it does while typing.
        int start = 0;
        while (start < shown.Length && face.Measure(shown.AsSpan(start), px) > room) start++;
        // Characters went from the front until the rest fitted, which applies to a long
        // placeholder too. The caret below is measured from this shortened string, so it stays at
        // the visible end.
        if (start > 0) shown = shown[start..];
        float y = MathF.Round(rect.Y + (rect.Height - px) / 2);
        float x = MathF.Round(rect.X + pad);
        if (shown.Length > 0) face.Draw(shown, new Vector2(x, y), px, PaintColor.Premultiplied(field.TextColor, placeholder ? 0.5f : 1f));
        // Lit for the first 0.55 of each second: shown at 12.3, hidden at 12.7. Over a placeholder
        // it sits at the start, since nothing has been typed.
        if (field.IsFocused && Time % 1.0 < 0.55)
        {
            float caretX = x + (placeholder ? 0 : face.Measure(shown, px)) + MathF.Max(1f, px * 0.04f);
            float caretW = MathF.Max(1.5f, px * 0.06f);
            ShapeDraw.Rect(new Rectangle(caretX, y + px * 0.08f, caretW, px * 0.86f), PaintColor.Premultiplied(field.TextColor));
        }
    }
}
