using System.Runtime.InteropServices;

namespace Lateral.Desktop;

/// <summary>
/// Checks that the X display a window would open on can be reached, and keeps a connection to it open
/// while the window opens. raylib crashes outright when it cannot open the display, so the window asks
/// first and a bad <c>DISPLAY</c> becomes a plain message. An X server with no clients resets itself when
/// its last client leaves and refuses connections meanwhile (Xvfb does this by default): a probe that
/// closed its connection just before raylib opened its own would make that reset and have raylib crash in
/// it, so the probe's connection stays open until the window holds one of its own, and an open refused
/// during a reset is tried again for a moment.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long an open refused by a resetting server is retried.</summary>
    public static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed, so the server cannot reset while a
    /// window is opening; throws <see cref="InvalidOperationException"/> with the reason when it cannot.
    /// </summary>
    public static IDisposable HoldOpen()
    {
        var held = Hold(out var problem);
        if (problem == null) return held;
        held.Dispose();
        throw new InvalidOperationException(problem);
    }

    private static IDisposable Hold(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return Connection.None;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display to open a window on (DISPLAY is not set); scripts can run with --headless";
            return Connection.None;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return Connection.None;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return Connection.None;
        }
        IntPtr connection;
        unsafe
        {
            var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
            connection = OpenWithRetry(() => openDisplay(IntPtr.Zero), RetryFor, RetryEvery, Thread.Sleep);
        }
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            problem = $"cannot open the display \"{display}\"; scripts can run with --headless";
            return Connection.None;
        }
        return new Connection(x11, close, connection);
    }

    /// <summary>
    /// Opens with <paramref name="open"/>, trying again every <paramref name="every"/> for up to
    /// <paramref name="patience"/> while it gives nothing; the connection, or zero when it never opened.
    /// </summary>
    public static IntPtr OpenWithRetry(Func<IntPtr> open, TimeSpan patience, TimeSpan every, Action<TimeSpan> sleep)
    {
        var waited = TimeSpan.Zero;
        while (true)
        {
            var connection = open();
            if (connection != IntPtr.Zero || waited >= patience) return connection;
            sleep(every);
            waited += every;
        }
    }

    private sealed class Connection : IDisposable
    {
        public static readonly IDisposable None = new Connection(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);

        private readonly IntPtr _library, _close;
        private IntPtr _display;

        public Connection(IntPtr library, IntPtr close, IntPtr display)
        {
            _library = library;
            _close = close;
            _display = display;
        }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            unsafe { ((delegate* unmanaged<IntPtr, int>)_close)(_display); }
            _display = IntPtr.Zero;
            NativeLibrary.Free(_library);
        }
    }
}
