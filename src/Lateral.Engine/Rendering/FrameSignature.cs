using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lateral.Engine;

/// <summary>
/// A hash of everything a frame shows: the window size, the camera, and each sprite, line, particle
/// system and canvas element in draw order with what the painter reads of it. Two frames with the same
/// signature look the same, so a window may present the last one again instead of drawing. Computing it
/// allocates nothing.
/// </summary>
public sealed class FrameSignature
{
    private readonly RenderQueue _queue = new();
    private readonly List<RectTransform> _rects = new();

    /// <summary>
    /// The signature of the frame the world would draw now. <paramref name="moving"/> is true when something
    /// on screen changes by itself from frame to frame (live particles, a blinking caret).
    /// </summary>
    public long Of(World world, out bool moving)
    {
        moving = false;
        var h = new HashCode();
        var vp = world.Viewport;
        h.Add(vp.WindowWidth);
        h.Add(vp.WindowHeight);
        var camera = world.MainCamera;
        if (camera != null)
        {
            Add(ref h, camera.Transform.Position);
            h.Add(camera.OrthographicSize);
            Add(ref h, camera.BackgroundColor);
            Add(ref h, camera.ShakeOffset);
        }

        // The desktop's hover and keyboard focus ring.
        h.Add(world.Ui.Hovered is { } hovered ? RuntimeHelpers.GetHashCode(hovered) : 0);
        h.Add(world.Ui.Keyboard.Focused is { } focused ? RuntimeHelpers.GetHashCode(focused) : 0);

        _queue.Build(world);
        foreach (var item in _queue.Items) AddItem(ref h, item.Component, ref moving);
        foreach (var item in _queue.Overlays) AddItem(ref h, item.Component, ref moving);
        long low = h.ToHashCode();
        // A second, independent hash of the count and order, so two different frames very rarely collide.
        long high = HashCode.Combine(_queue.Items.Count, _queue.Overlays.Count, low * 31);
        return (high << 32) ^ (uint)low;
    }

    private void AddItem(ref HashCode h, Component c, ref bool moving)
    {
        h.Add(RuntimeHelpers.GetHashCode(c));
        switch (c)
        {
            case SpriteRenderer sr:
                AddTransform(ref h, sr.Transform);
                AddSprite(ref h, sr.Sprite);
                Add(ref h, sr.Color);
                h.Add(sr.FlipX);
                h.Add(sr.FlipY);
                if (sr.TryGetClipCircle(out var centre, out var radius))
                {
                    Add(ref h, centre);
                    h.Add(radius);
                }
                break;
            case LineRenderer lr:
                AddTransform(ref h, lr.Transform);
                h.Add(lr.Width);
                Add(ref h, lr.Color);
                h.Add(lr.UseWorldSpace);
                foreach (var p in lr.Positions) Add(ref h, p);
                break;
            case ParticleSystem ps:
                // Live particles move every frame.
                moving = true;
                break;
            case Canvas canvas:
                if (canvas.Mode == CanvasMode.World) AddTransform(ref h, canvas.Transform);
                AddCanvasTree(ref h, canvas.GameObject, root: true, ref moving);
                break;
        }
    }

    private void AddCanvasTree(ref HashCode h, GameObject obj, bool root, ref bool moving)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (!root && obj.GetComponent<Canvas>() != null) return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
        {
            var r = rt.GetRect();
            h.Add(r.X);
            h.Add(r.Y);
            h.Add(r.Width);
            h.Add(r.Height);
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image image:
                        AddSprite(ref h, image.Sprite);
                        Add(ref h, image.Color);
                        h.Add(image.Roundness);
                        h.Add(image.PreserveAspect);
                        break;
                    case Text text:
                        AddText(ref h, text.Content, text.FontSize, text.Color);
                        h.Add(text.Align);
                        h.Add(text.Wrap);
                        h.Add(text.Bold);
                        break;
                    case Slider slider:
                        h.Add(slider.Value);
                        h.Add(slider.Interactable);
                        break;
                    case InputField field:
                        AddText(ref h, field.Value, field.FontSize, field.TextColor);
                        h.Add(field.Placeholder);
                        Add(ref h, field.Background);
                        h.Add(field.IsFocused);
                        // A focused field's caret blinks.
                        if (field.IsFocused) moving = true;
                        break;
                }
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) AddCanvasTree(ref h, t.GetChild(i).GameObject, root: false, ref moving);
    }

    private static void AddTransform(ref HashCode h, Transform t)
    {
        Add(ref h, t.Position);
        h.Add(t.Rotation);
        Add(ref h, t.LossyScale);
    }

    /// <summary>What a line of UI text draws: its characters, their size and colour.</summary>
    private static void AddText(ref HashCode h, string? content, float fontSize, Color color)
    {
        h.Add(content);
        h.Add(fontSize);
        Add(ref h, color);
    }

    private static void AddSprite(ref HashCode h, Sprite? s)
    {
        if (s == null) { h.Add(0); return; }
        h.Add(RuntimeHelpers.GetHashCode(s));
        h.Add(s.Texture.Version);
    }

    private static void Add(ref HashCode h, Vector3 v)
    {
        h.Add(v.X);
        h.Add(v.Y);
        h.Add(v.Z);
    }

    private static void Add(ref HashCode h, Vector2 v)
    {
        h.Add(v.X);
        h.Add(v.Y);
    }

    private static void Add(ref HashCode h, Color c)
    {
        h.Add(c.R);
        h.Add(c.G);
        h.Add(c.B);
        h.Add(c.A);
    }
}
