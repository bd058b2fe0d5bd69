using Lateral.Engine;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace Lateral.Desktop;

/// <summary>
/// Opens the play window where it fits (<see cref="WindowFit"/>) and remembers its place in the
/// preference store when the game quits. The window starts hidden so it never shows at a size it is
/// about to leave; script and bench runs simply show it at the size the host asked for.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>Keys of the desktop window's own, apart from the game's keys (which never contain a dot).</summary>
    public const string KeyX = "desktop.window.x", KeyY = "desktop.window.y",
        KeyWidth = "desktop.window.width", KeyHeight = "desktop.window.height", KeyFullScreen = "desktop.window.fullscreen";

    /// <summary>Flags for the window before it opens: sharp on high-density screens, hidden until placed.</summary>
    public const ConfigFlags Flags = ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;

    public static WindowState? Load(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        var rect = new ScreenRect(prefs.GetInt(KeyX), prefs.GetInt(KeyY), prefs.GetInt(KeyWidth), prefs.GetInt(KeyHeight));
        return new WindowState(rect, prefs.GetInt(KeyFullScreen) != 0);
    }

    public static void Save(IPreferenceStore prefs, WindowState state)
    {
        // Each write commits, so only what changed is written.
        void Set(string key, int value)
        {
            if (!prefs.HasKey(key) || prefs.GetInt(key, value + 1) != value) prefs.SetInt(key, value);
        }
        Set(KeyX, state.Rect.X);
        Set(KeyY, state.Rect.Y);
        Set(KeyWidth, state.Rect.Width);
        Set(KeyHeight, state.Rect.Height);
        Set(KeyFullScreen, state.FullScreen ? 1 : 0);
    }

    // The windowed place a full-screen window goes back to: raylib only tells it once the window is back.
    private static ScreenRect s_windowed;

    /// <summary>Sizes and places the hidden window from the remembered state or the monitor, then shows it.</summary>
    public static void Restore(IPreferenceStore prefs)
    {
        var state = WindowFit.Choose(Monitors(), Load(prefs));
        s_windowed = state.Rect;
        SetWindowSize(state.Rect.Width, state.Rect.Height);
        SetWindowPosition(state.Rect.X, state.Rect.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (state.FullScreen) ToggleBorderlessWindowed();
    }

    /// <summary>Shows the window as it was opened (scripts and the bench keep the host's size).</summary>
    public static void Show()
    {
        if (IsWindowHidden()) ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Remembers the window's place; a full-screen window remembers the windowed place it returns to.</summary>
    public static void Remember(IPreferenceStore prefs)
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Save(prefs, new WindowState(s_windowed, true));
            return;
        }
        var pos = GetWindowPosition();
        var (w, h) = WindowSize();
        if (w > 0 && h > 0) Save(prefs, new WindowState(new ScreenRect((int)pos.X, (int)pos.Y, w, h), false));
    }

    /// <summary>
    /// The window's size in the units window positions and monitors use: pixels on X11 and Windows (the
    /// framebuffer's size), points on macOS (raylib's screen size).
    /// </summary>
    private static (int Width, int Height) WindowSize() =>
        OperatingSystem.IsMacOS() ? (GetScreenWidth(), GetScreenHeight()) : (GetRenderWidth(), GetRenderHeight());

    /// <summary>
    /// The art's display scale for the monitors attached now, in their pixels. macOS measures monitors in
    /// points and tells only the window's own monitor's density, so there every monitor counts as at least
    /// a Retina one.
    /// </summary>
    public static float ArtScale() =>
        WindowFit.ArtScale(Monitors(), OperatingSystem.IsMacOS() ? MathF.Max(2f, GetWindowScaleDPI().Y) : 1f);

    /// <summary>The monitors in window units (see <see cref="WindowSize"/>), the primary one first.</summary>
    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var p = GetMonitorPosition(i);
            int w = GetMonitorWidth(i), h = GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }
}
