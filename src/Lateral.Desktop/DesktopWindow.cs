using System.Numerics;
using Lateral.Engine;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Lateral.Desktop;

/// <summary>
/// The game in a raylib window: a resizable portrait window that letterboxes the reference frame,
/// reports mouse, keys and typed text to the world, turns the wheel and right-drag into two-finger
/// gestures, pauses the game while the window is in the background, and plays sound.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static readonly (Key Key, KeyboardKey[] Keys)[] KeyMap =
    {
        (Key.Escape, new[] { KeyboardKey.Escape }),
        (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (Key.Backspace, new[] { KeyboardKey.Backspace }),
        (Key.F3, new[] { KeyboardKey.F3 }),
        (Key.F11, new[] { KeyboardKey.F11 }),
        (Key.Left, new[] { KeyboardKey.Left }),
        (Key.Right, new[] { KeyboardKey.Right }),
        (Key.Up, new[] { KeyboardKey.Up }),
        (Key.Down, new[] { KeyboardKey.Down }),
        (Key.Space, new[] { KeyboardKey.Space }),
        (Key.Tab, new[] { KeyboardKey.Tab }),
        (Key.Shift, new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift }),
    };

    private readonly GameHost _host;
    private readonly World _world;
    private readonly UiFonts _fonts;
    private readonly WorldPainter _painter;
    private readonly IAudioOutput _audio;
    private readonly PinchEmulator _pinch = new();
    private readonly System.Text.StringBuilder _typed = new();
    private int _targetFps = -1;
    private bool _paused;
    private bool _disposed;

    public DesktopWindow(GameHost host) : this(LoadFonts(OpenWindow(host.Options, host.World.Settings), host.World.Trace), host)
    {
    }

    private static UiFonts LoadFonts(Task<UiFonts.Prepared> prepared, Trace trace) => UiFonts.Load(prepared.GetAwaiter().GetResult(), m => trace.Log(m));

    private DesktopWindow(UiFonts fonts, GameHost host)
    {
        _host = host;
        _world = host.World;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(135, 240);
        _audio = RaylibAudioOutput.Open(_world);
        _world.Audio = _audio;
        _fonts = fonts;
        // Art is rasterised no finer than the largest monitor shows it (a small screen needs far fewer pixels).
        host.Content.Art.DisplayScale = WindowPlacement.ArtScale();
        _painter = new WorldPainter(_fonts);
        _world.Draw = DrawFrame;
        SyncViewport();
    }

    /// <summary>
    /// Opens the window (on this thread, as the window system wants) while the game is built on a worker
    /// thread by <paramref name="makeHost"/>, which also builds its first screen and rasterises the UI
    /// faces: the slow parts of a start overlap. The sound device starts and the faces go to the GPU while
    /// the first screen is still loading. A game that cannot be built closes the window again and throws
    /// as <paramref name="makeHost"/> did.
    /// </summary>
    public static DesktopWindow Open(HostOptions options, Func<GameHost> makeHost, out GameHost host)
    {
        var fontsPrepared = new TaskCompletionSource<UiFonts.Prepared>(TaskCreationOptions.RunContinuationsAsynchronously);
        var built = Task.Run(() =>
        {
            GameHost? h = null;
            try
            {
                h = makeHost();
                var settings = h.World.Settings;
                var fonts = Task.Run(() => UiFonts.Prepare(settings));
                fonts.ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully) fontsPrepared.TrySetResult(t.Result);
                    else fontsPrepared.TrySetException(t.Exception!.InnerExceptions);
                }, TaskScheduler.Default);
                // The first screen's layout and art, so starting finds them ready (a broken one is reported then).
                try { h.Content.LoadScreen(options.FirstScreen ?? h.Content.ScreenNames[0]); }
                catch (TemplateException) { }
                fonts.GetAwaiter().GetResult();
                return h;
            }
            catch (Exception e)
            {
                // The window's thread may be waiting for the faces: it hears of the failure either way.
                fontsPrepared.TrySetException(e);
                h?.Dispose();
                throw;
            }
        });
        OpenWindow(options, fonts: null);
        // The sound device starts while the game is still being built.
        RaylibAudioOutput.OpenDeviceAhead();
        UiFonts? loaded = null;
        var fontLog = new List<string>();
        try
        {
            loaded = UiFonts.Load(fontsPrepared.Task.GetAwaiter().GetResult(), fontLog.Add);
            host = built.GetAwaiter().GetResult();
        }
        catch
        {
            loaded?.Dispose();
            RaylibAudioOutput.CloseDeviceAhead();
            CloseWindow();
            throw;
        }
        host.World.MakeCurrent();
        foreach (var line in fontLog) host.World.Trace.Log(line);
        return new DesktopWindow(loaded, host);
    }

    /// <summary>Opens the raylib window; the UI faces' glyphs are rasterised on a worker meanwhile, when settings are given.</summary>
    private static Task<UiFonts.Prepared> OpenWindow(HostOptions options, Settings? fonts)
    {
        RaylibMessages.Install();
        var prepared = fonts == null ? Task.FromResult<UiFonts.Prepared>(null!) : Task.Run(() => UiFonts.Prepare(fonts));
        // The probe's connection stays open until the window has its own (see DisplayProbe).
        using (DisplayProbe.HoldOpen())
        {
            SetConfigFlags(ConfigFlags.ResizableWindow | WindowPlacement.Flags);
            InitWindow(Math.Max(1, (int)options.WindowWidth), Math.Max(1, (int)options.WindowHeight), "Lateral");
        }
        if (!IsWindowReady()) throw new InvalidOperationException("cannot open a window (is there a display?)");
        return prepared;
    }

    /// <summary>Plays until the window is closed, then tells the game it is quitting.</summary>
    public void RunInteractive()
    {
        WindowPlacement.Restore(_world.Prefs);
        _host.Start();
        // A still screen is presented again rather than redrawn, and a paused game draws nothing.
        _world.RestWhenStill = true;
        _logFirstFrame = true;
        var frameClock = System.Diagnostics.Stopwatch.StartNew();
        while (!WindowShouldClose() && !_world.QuitRequested)
        {
            SyncTargetFps(_world.Clock.targetFrameRate);
            SyncViewport();
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            SyncPause();
            ReportInput();
            (_audio as RaylibAudioOutput)?.Update();
            float dt = (float)frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            _world.Step(dt);
            UiHighlight.Cursor(_world.Ui.Hovered != null);
            if (!_world.LastFrameDrawn)
            {
                if (!_paused) _painter.SendAhead(_world);
                Rest(frameClock);
            }
        }
        WindowPlacement.Remember(_world.Prefs);
        _world.Quit();
    }

    /// <summary>Frames a second while the game is paused: enough to notice the window coming back.</summary>
    private const int PausedFramesPerSecond = 10;

    /// <summary>
    /// A frame that drew nothing: the window keeps showing the last frame. Its events are polled (drawing
    /// would have done it) and the rest of the frame's time is slept, so the loop keeps its rate; while the
    /// game is paused the loop slows to <see cref="PausedFramesPerSecond"/> and only waits for events.
    /// </summary>
    private void Rest(System.Diagnostics.Stopwatch frameClock)
    {
        PollInputEvents();
        int fps = _paused ? PausedFramesPerSecond : _targetFps > 0 ? _targetFps : 50;
        double left = 1.0 / fps - frameClock.Elapsed.TotalSeconds;
        // A plain sleep: raylib's own wait spins through the end of each wait, which costs a resting window
        // a few percent of a core.
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>
    /// Plays a script in the window with fixed 1/50 s frames. The script drives all input; the window only
    /// keeps handling its own events. Frames run as fast as they can unless <c>Script:RealTime</c> is set.
    /// </summary>
    public void RunScript(Script script, string? screenshotDir, FrameTimes? frameTimes = null)
    {
        bool realTime = _world.Settings.GetBool("Script:RealTime", false);
        SyncTargetFps(realTime ? (int)MathF.Round(1f / GameHost.FixedStep) : 0);
        WindowPlacement.Show();
        Action frame = frameTimes == null ? ScriptFrame : () => frameTimes.Measure(ScriptFrame);
        var runner = new ScriptRunner(_host, frame) { Screenshot = SaveScreenshot, ScreenshotDir = screenshotDir };
        try
        {
            runner.Run(script);
        }
        catch (WindowClosedException)
        {
            if (_host.Started) _world.Quit();
        }
    }

    /// <summary>
    /// Runs fixed-step frames as fast as the window allows and returns how long each drawn frame took
    /// (step and draw together), after <paramref name="warmUp"/> frames that are not counted.
    /// </summary>
    public List<double> MeasureFrames(int warmUp, int frames)
    {
        SyncTargetFps(0);
        WindowPlacement.Show();
        _host.Start();
        for (int i = 0; i < warmUp; i++) ScriptFrame();
        var times = new List<double>(frames);
        var watch = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            ScriptFrame();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private void ScriptFrame()
    {
        // EndDrawing, at the end of each drawn frame, polls the window's events.
        if (WindowShouldClose()) throw new WindowClosedException();
        SyncViewport();
        (_audio as RaylibAudioOutput)?.Update();
        _host.Step();
    }

    private sealed class WindowClosedException : Exception
    {
    }

    private bool _iconSet;
    private bool _logFirstFrame;

    /// <summary>Milliseconds since the process started, or NaN where the system will not say.</summary>
    private static double StartedMsAgo()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception or UnauthorizedAccessException or IOException)
        {
            return double.NaN;
        }
    }

    private void DrawFrame(World world)
    {
        BeginDrawing();
        _painter.Paint(world);
        EndDrawing();
        // The icon waits for the first frame: it is not worth delaying the game's first look for.
        if (!_iconSet)
        {
            _iconSet = true;
            // How long a start takes to show something, for whoever reads the log (a script's trace stays as it was).
            if (_logFirstFrame && StartedMsAgo() is var ms && double.IsFinite(ms)) _world.Trace.Log($"first frame drawn {ms:0} ms after the process started");
            AppIcon.SetOnWindow(_world.Content.Art);
        }
    }

    /// <summary>Draws the world as it is now and saves that frame as a PNG.</summary>
    private void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SyncViewport();
        BeginDrawing();
        _painter.Paint(_world);
        // Read back before the buffers swap, so the file holds exactly this frame.
        var image = LoadImageFromScreen();
        EndDrawing();
        bool saved = ExportImage(image, path);
        UnloadImage(image);
        if (!saved) _world.Trace.Log($"could not save the screenshot {path}", error: true);
    }

    private void SyncViewport()
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        var vp = _world.Viewport;
        if (vp.WindowWidth != w || vp.WindowHeight != h) _world.Viewport = new Viewport(w, h);
    }

    private void SyncTargetFps(int fps)
    {
        if (fps == _targetFps) return;
        _targetFps = fps;
        SetTargetFPS(Math.Max(0, fps));
    }

    private void SyncPause()
    {
        bool paused = !IsWindowFocused() || IsWindowMinimized();
        if (paused == _paused) return;
        _paused = paused;
        _world.SetPaused(paused);
    }

    private void ReportInput()
    {
        var input = _world.Input;
        var mouse = MouseInRenderPixels();
        input.ReportPointer(mouse, IsMouseButtonDown(MouseButton.Left));

        foreach (var (key, keys) in KeyMap)
        {
            bool held = false, pressed = false;
            foreach (var k in keys)
            {
                held |= IsKeyDown(k);
                pressed |= IsKeyPressed(k);
            }
            // Held, these repeat as a text field's Backspace does.
            if (key is Key.Backspace or Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down)
                foreach (var k in keys) pressed |= IsKeyPressedRepeat(k);
            if (pressed) input.ReportKeyPress(key);
            input.ReportKey(key, held);
        }
        // A key pressed and released between two frames is only in raylib's queue of pressed keys.
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
            foreach (var (key, keys) in KeyMap)
                if (Array.IndexOf(keys, k) >= 0) input.ReportKeyPress(key);

        _typed.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) input.ReportText(_typed.ToString());

        _pinch.Update(GetTime(), GetMouseWheelMove(), mouse, IsMouseButtonDown(MouseButton.Right));
        input.ReportTouches(_pinch.Touches);
    }

    /// <summary>The mouse in the same pixels as the render size (they differ on high-density screens).</summary>
    private static Vector2 MouseInRenderPixels()
    {
        var m = GetMousePosition();
        int sw = GetScreenWidth(), sh = GetScreenHeight();
        if (sw <= 0 || sh <= 0) return m;
        return new Vector2(m.X * GetRenderWidth() / sw, m.Y * GetRenderHeight() / sh);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Draw = null;
        _painter.Dispose();
        _fonts.Dispose();
        (_audio as IDisposable)?.Dispose();
        _world.Audio = new SilentAudioOutput();
        CloseWindow();
    }
}
