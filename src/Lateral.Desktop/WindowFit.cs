using Lateral.Engine;

namespace Lateral.Desktop;

/// <summary>A rectangle on the desktop, in screen coordinates (the units window positions and sizes use).</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;
}

/// <summary>The window's remembered place: its windowed rectangle and whether it was full screen.</summary>
internal readonly record struct WindowState(ScreenRect Rect, bool FullScreen);

/// <summary>
/// Where the window opens: a first start gets a portrait 9:16 window about 85 % of the monitor's height,
/// centred; a later start gets its remembered place, as long as it still lies on a monitor. Either way
/// the whole window lies on one monitor.
/// </summary>
internal static class WindowFit
{
    public const float HeightShare = 0.85f;
    /// <summary>The narrowest share of the monitor's width the window may take.</summary>
    public const float WidthShare = 0.95f;
    public const int MinWidth = 135, MinHeight = 240;

    /// <summary>
    /// The art's display scale (see <c>ArtLoader.DisplayScale</c>): the largest share of the 1080 × 1920
    /// reference frame that any of <paramref name="monitors"/> can show, full screen, at
    /// <paramref name="pixelsPerUnit"/> pixels per monitor unit; 1 when no monitor is known, never above 1.
    /// </summary>
    public static float ArtScale(IReadOnlyList<ScreenRect> monitors, float pixelsPerUnit)
    {
        float best = 0f;
        foreach (var m in monitors)
            best = MathF.Max(best, MathF.Min(m.Width * pixelsPerUnit / Viewport.ReferenceWidth, m.Height * pixelsPerUnit / Viewport.ReferenceHeight));
        return best > 0f && float.IsFinite(best) ? MathF.Min(1f, best) : 1f;
    }

    /// <summary>The first window on <paramref name="monitor"/>: 9:16, about 85 % of its height, narrower on a narrow monitor, centred.</summary>
    public static ScreenRect FirstWindow(ScreenRect monitor)
    {
        int height = (int)MathF.Round(monitor.Height * HeightShare);
        int width = (int)MathF.Round(height * 9f / 16f);
        int widest = (int)(monitor.Width * WidthShare);
        if (width > widest)
        {
            width = widest;
            height = (int)MathF.Round(width * 16f / 9f);
        }
        width = Math.Max(Math.Min(MinWidth, monitor.Width), width);
        height = Math.Max(Math.Min(MinHeight, monitor.Height), height);
        return Centre(monitor, width, height);
    }

    /// <summary>
    /// The window to open: the saved one on the monitor that holds its centre, shrunk and moved to lie
    /// wholly on it; without a saved one (or when its monitor is gone), the first window on the primary
    /// monitor (the first in the list).
    /// </summary>
    public static WindowState Choose(IReadOnlyList<ScreenRect> monitors, WindowState? saved)
    {
        if (monitors.Count == 0) return saved ?? new WindowState(new ScreenRect(0, 0, 540, 960), false);
        if (saved is { } s && s.Rect.Width > 0 && s.Rect.Height > 0)
        {
            int cx = s.Rect.X + s.Rect.Width / 2, cy = s.Rect.Y + s.Rect.Height / 2;
            foreach (var m in monitors)
                if (m.Contains(cx, cy)) return new WindowState(Within(m, s.Rect), s.FullScreen);
        }
        return new WindowState(FirstWindow(monitors[0]), saved?.FullScreen ?? false);
    }

    /// <summary><paramref name="rect"/> shrunk to fit <paramref name="monitor"/> and moved onto it.</summary>
    public static ScreenRect Within(ScreenRect monitor, ScreenRect rect)
    {
        int w = Math.Clamp(rect.Width, Math.Min(MinWidth, monitor.Width), monitor.Width);
        int h = Math.Clamp(rect.Height, Math.Min(MinHeight, monitor.Height), monitor.Height);
        int x = Math.Clamp(rect.X, monitor.X, monitor.Right - w);
        int y = Math.Clamp(rect.Y, monitor.Y, monitor.Bottom - h);
        return new ScreenRect(x, y, w, h);
    }

    private static ScreenRect Centre(ScreenRect monitor, int width, int height) =>
        new(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
}
