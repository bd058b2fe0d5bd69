using System.Runtime.InteropServices;

namespace Lateral.Desktop;

/// <summary>
/// Checks that the X display a window would open on can be reached. raylib crashes outright when it cannot
/// open the display, so the window asks first and a bad <c>DISPLAY</c> becomes a plain message.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can open on this machine, or null when one can (or when it cannot be told).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); scripts can run with --headless";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            unsafe
            {
                var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
                var connection = openDisplay(IntPtr.Zero);
                if (connection == IntPtr.Zero)
                    return $"cannot open the display \"{display}\"; scripts can run with --headless";
                ((delegate* unmanaged<IntPtr, int>)close)(connection);
                return null;
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> with the reason when no window can open.</summary>
    public static void EnsureOpenable()
    {
        var problem = Problem();
        if (problem != null) throw new InvalidOperationException(problem);
    }
}
