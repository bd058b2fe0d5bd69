/*
 * Turns a parsed script into pointer, touch, key and text reports on the world's input, stepping
 * frames so that each report gets sampled. Run takes the lines in order and RunLine hands each to
 * the engine's command table, which is given this runner to act on, or to the game's own command.
 * The pointer's position and held state carry over between commands, so separate Down, Move and Up
 * calls make one gesture. The host is started by the first frame that runs.
 */
using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// Plays a script against a host. Every frame is a fixed 1/50 s step; commands that take time run
/// their frames one by one, moving the pointer or the two pinch touches in small steps like a hand.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameHost _host;
    private readonly Action _frame;
    private readonly Dictionary<string, ScriptCommandSpec> _extra;
    /// <summary>
    /// Kept in world units, so Up and Move project it again through the camera as it stands at that
    /// moment.
    /// </summary>
    private Vector2 _pointerWorld;
    private bool _held;

    /// <param name="frame">Runs one frame (a window host also draws it).</param>
    public ScriptRunner(GameHost host, Action? frame = null)
    {
        _host = host;
        _frame = frame ?? (() => host.Step());
        // Two game commands sharing a name make this throw before any line runs.
        _extra = host.Game.ScriptCommands.ToDictionary(c => c.Name);
    }

    /// <summary>Saves a screenshot to the given file; null in headless runs.</summary>
    public Action<string>? Screenshot { get; set; }
    public string? ScreenshotDir { get; set; }
    public bool QuitRequested { get; private set; }

    private World World => _host.World;

    public void Run(Script script)
    {
        foreach (var line in script.Lines)
        {
            if (World.QuitRequested && !QuitRequested)
            {
                // The game's own Quit ends the run as the quit command does.
                World.Quit();
                QuitRequested = true;
            }
            if (QuitRequested) break;
            RunLine(script, line);
        }
    }

    private void Frame()
    {
        // Starting waits for the first frame, so a Pref placed before it is set on a world that
        // has not started.
        if (!_host.Started) _host.Start();
        _frame();
    }

    private void Frames(float seconds, Action<float>? each = null)
    {
        // At least one frame runs, so the callback reaches t = 1 even for zero seconds. For 0.1 s
        // there are 5 frames, at t = 0.2, 0.4, 0.6, 0.8 and 1.
        int n = Math.Max(1, (int)MathF.Round(seconds / GameHost.FixedStep));
        for (int i = 1; i <= n; i++)
        {
            each?.Invoke(i / (float)n);
            Frame();
        }
    }

    private void RunLine(Script script, ScriptLine line)
    {
        // Engine commands win over game commands of the same name, as in Script.Parse, which has
        // already refused names found in neither.
        if (EngineScriptCommands.All.TryGetValue(line.Command, out var command)) command.Run(this, script, line);
        else _extra[line.Command].Run(World, line.Args);
    }

    // What each engine command does (declared in EngineScriptCommands).

    internal void Wait(float seconds)
    {
        // Unlike Frames this may run nothing: 0.005 s is a quarter of a step and rounds to 0
        // frames.
        int n = (int)MathF.Round(seconds / GameHost.FixedStep);
        for (int i = 0; i < n; i++) Frame();
    }

    internal void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    internal void Down(Vector2 at)
    {
        SetPointer(at, true);
        // Before the start only the state is recorded; the press latch holds it for the first
        // frame that samples input.
        if (_host.Started) Frame();
    }

    internal void Move(Vector2 target, float seconds)
    {
        if (seconds > 0)
        {
            // Copied first because SetPointer overwrites the field at every step, which would bend
            // an even glide.
            var from = _pointerWorld;
            Frames(seconds, t => SetPointer(Vector2.Lerp(from, target, t), _held));
        }
        else
        {
            SetPointer(target, _held);
            if (_host.Started) Frame();
        }
    }

    internal void Up()
    {
        SetPointer(_pointerWorld, false);
        if (_host.Started) Frame();
    }

    internal void TapAt(Vector2 world) => Tap(WorldToWindow(world), world);

    internal void Drag(Vector2 from, Vector2 to, float seconds)
    {
        SetPointer(from, true);
        // The press gets its own frame at the starting point, so the game sees it there before any
        // movement.
        Frame();
        Frames(seconds, t => SetPointer(Vector2.Lerp(from, to, t), true));
        SetPointer(to, false);
        Frame();
    }

    internal void Pinch(Vector2 centre, float d0, float d1, float seconds)
    {
        SetTouches(centre, d0);
        Frame();
        Frames(seconds, t => SetTouches(centre, d0 + (d1 - d0) * t));
        // Clearing before one more frame lets sampling report both fingers as Ended.
        World.Input.ClearTouches();
        Frame();
    }

    internal void TapUi(Script script, ScriptLine line)
    {
        var name = line.Args[0];
        if (!_host.Started) Frame();
        var target = FindUi(name) ?? throw new ScriptException(script.File, line.Number, $"no active UI element named \"{Script.Shown(name)}\"", 3);
        var centre = UiInput.CenterOf(target)!.Value;
        Tap(centre, WindowToWorld(centre));
    }

    internal void Type(string text)
    {
        if (!_host.Started) Frame();
        World.Input.ReportText(text);
        // Text and Enter are reported together, so the same frame delivers both.
        World.Input.ReportKeyPress(Key.Enter);
        Frame();
    }

    internal void PressKey(Key key)
    {
        if (!_host.Started) Frame();
        World.Input.ReportKeyPress(key);
        Frame();
    }

    internal void Pref(string key, int value) => World.Prefs.SetInt(key, value);

    internal void TakeScreenshot(string name)
    {
        if (!_host.Started) Frame();
        if (Screenshot != null)
        {
            // A relative name goes under ScreenshotDir; a rooted one is used unchanged.
            var file = ScreenshotDir != null && !Path.IsPathRooted(name) ? Path.Combine(ScreenshotDir, name) : name;
            Screenshot(file);
        }
    }

    internal void Pause(bool paused) => World.SetPaused(paused);

    internal void QuitRun()
    {
        if (_host.Started) World.Quit();
        QuitRequested = true;
    }

    private void Tap(Vector2 window, Vector2 world)
    {
        _pointerWorld = world;
        // Press and release each get a frame, so the game sees two separate edges.
        World.Input.ReportPointer(window, true);
        _held = true;
        Frame();
        World.Input.ReportPointer(window, false);
        _held = false;
        Frame();
    }

    private void SetPointer(Vector2 world, bool held)
    {
        _pointerWorld = world;
        _held = held;
        World.Input.ReportPointer(WorldToWindow(world), held);
    }

    private void SetTouches(Vector2 centre, float distance)
    {
        // The fingers lie level, half the distance either side: 3 units around x = 0 gives -1.5
        // and 1.5. Their ids stay 0 and 1 so sampling can match them between frames.
        var half = new Vector2(distance / 2, 0);
        Span<(int, Vector2)> touches = stackalloc (int, Vector2)[2];
        touches[0] = (0, WorldToWindow(centre - half));
        touches[1] = (1, WorldToWindow(centre + half));
        World.Input.ReportTouches(touches);
    }

    private Vector2 WorldToWindow(Vector2 world)
    {
        var cam = World.MainCamera;
        if (cam != null) return cam.WorldToScreen(new Vector3(world, 0));
        var vp = World.Viewport;
        // Without a camera, 12 world units fill the reference height and y flips: y = 3 lands a
        // quarter of the height above the middle.
        float ppu = Viewport.ReferenceHeight / 12f;
        return vp.ReferenceToWindow(new Vector2(Viewport.ReferenceWidth / 2 + world.X * ppu, Viewport.ReferenceHeight / 2 - world.Y * ppu));
    }

    private Vector2 WindowToWorld(Vector2 window)
    {
        var cam = World.MainCamera;
        if (cam != null)
        {
            var w = cam.ScreenToWorld(window);
            return new Vector2(w.X, w.Y);
        }
        var r = World.Viewport.WindowToReference(window);
        float ppu = Viewport.ReferenceHeight / 12f;
        return new Vector2((r.X - Viewport.ReferenceWidth / 2) / ppu, (Viewport.ReferenceHeight / 2 - r.Y) / ppu);
    }

    /// <summary>
    /// An active UI element by script name: its object name, a layout field that references it, or for a
    /// button the method it calls with its argument appended. The newest match wins.
    /// </summary>
    public GameObject? FindUi(string name)
    {
        // Later matches overwrite earlier ones, so the result depends on the order Visit goes in.
        GameObject? found = null;
        World.Visit(obj =>
        {
            if (obj.GetComponent<RectTransform>() == null || !obj.ActiveInHierarchy) return;
            if (obj.Name == name || obj.Aliases.Contains(name)) { found = obj; return; }
            var b = obj.GetComponent<Button>();
            if (b != null && b.OnClick.Exists(x => x.ScriptName == name)) found = obj;
        });
        return found;
    }
}
