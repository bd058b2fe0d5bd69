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
    private Vector2 _pointerWorld;
    private bool _held;

    /// <param name="frame">Runs one frame (a window host also draws it).</param>
    public ScriptRunner(GameHost host, Action? frame = null)
    {
        _host = host;
        _frame = frame ?? (() => host.Step());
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
        if (!_host.Started) _host.Start();
        _frame();
    }

    private void Frames(float seconds, Action<float>? each = null)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds / GameHost.FixedStep));
        for (int i = 1; i <= n; i++)
        {
            each?.Invoke(i / (float)n);
            Frame();
        }
    }

    private static float F(string s) => Script.Num(s)!.Value;

    private void RunLine(Script script, ScriptLine line)
    {
        var a = line.Args;
        switch (line.Command)
        {
            case "wait":
            {
                int n = (int)MathF.Round(F(a[0]) / GameHost.FixedStep);
                for (int i = 0; i < n; i++) Frame();
                break;
            }
            case "frames":
            {
                int n = int.Parse(a[0], System.Globalization.CultureInfo.InvariantCulture);
                for (int i = 0; i < n; i++) Frame();
                break;
            }
            case "down":
                SetPointer(new Vector2(F(a[0]), F(a[1])), true);
                if (_host.Started) Frame();
                break;
            case "move":
            {
                var target = new Vector2(F(a[0]), F(a[1]));
                if (a.Length == 3 && F(a[2]) > 0)
                {
                    var from = _pointerWorld;
                    Frames(F(a[2]), t => SetPointer(Vector2.Lerp(from, target, t), _held));
                }
                else
                {
                    SetPointer(target, _held);
                    if (_host.Started) Frame();
                }
                break;
            }
            case "up":
                SetPointer(_pointerWorld, false);
                if (_host.Started) Frame();
                break;
            case "tap":
                Tap(WorldToWindow(new Vector2(F(a[0]), F(a[1]))), new Vector2(F(a[0]), F(a[1])));
                break;
            case "drag":
            {
                var from = new Vector2(F(a[0]), F(a[1]));
                var to = new Vector2(F(a[2]), F(a[3]));
                SetPointer(from, true);
                Frame();
                Frames(F(a[4]), t => SetPointer(Vector2.Lerp(from, to, t), true));
                SetPointer(to, false);
                Frame();
                break;
            }
            case "pinch":
            {
                var c = new Vector2(F(a[0]), F(a[1]));
                float d0 = F(a[2]), d1 = F(a[3]);
                SetTouches(c, d0);
                Frame();
                Frames(F(a[4]), t => SetTouches(c, d0 + (d1 - d0) * t));
                World.Input.ClearTouches();
                Frame();
                break;
            }
            case "tap-ui":
            {
                if (!_host.Started) Frame();
                var target = FindUi(a[0]) ?? throw new ScriptException(script.File, line.Number, $"no active UI element named \"{Script.Shown(a[0])}\"", 3);
                var centre = UiInput.CenterOf(target)!.Value;
                Tap(centre, WindowToWorld(centre));
                break;
            }
            case "type":
                if (!_host.Started) Frame();
                World.Input.ReportText(a[0]);
                World.Input.ReportKeyPress(Key.Enter);
                Frame();
                break;
            case "key":
                if (!_host.Started) Frame();
                World.Input.ReportKeyPress(Enum.Parse<Key>(a[0], ignoreCase: true));
                Frame();
                break;
            case "pref":
                World.Prefs.SetInt(a[0], int.Parse(a[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "screenshot":
                if (!_host.Started) Frame();
                if (Screenshot != null)
                {
                    var file = ScreenshotDir != null && !Path.IsPathRooted(a[0]) ? Path.Combine(ScreenshotDir, a[0]) : a[0];
                    Screenshot(file);
                }
                break;
            case "pause":
                World.SetPaused(true);
                break;
            case "resume":
                World.SetPaused(false);
                break;
            case "quit":
                if (_host.Started) World.Quit();
                QuitRequested = true;
                break;
            default:
                _extra[line.Command].Run(World, a);
                break;
        }
    }

    private void Tap(Vector2 window, Vector2 world)
    {
        _pointerWorld = world;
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
