using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>
/// The real game, headless, on in-memory preferences (or a temp data folder), with its trace kept for
/// assertions. Extra level templates can be laid over a copy of the shipped content.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly string? _tempContent;

    public GameRun(Action<HostOptions>? configure = null, IDictionary<int, string>? levels = null, bool withShippedLevels = true,
        Action<ComponentRegistry>? register = null)
    {
        var contentDir = TestPaths.Content;
        if (levels != null || !withShippedLevels)
        {
            _tempContent = Path.Combine(Path.GetTempPath(), "lateral-content-" + Guid.NewGuid().ToString("N"));
            CopyDir(Path.Combine(TestPaths.Content, "Scenes"), Path.Combine(_tempContent, "Scenes"));
            CopyDir(Path.Combine(TestPaths.Content, "Art"), Path.Combine(_tempContent, "Art"));
            File.Copy(Path.Combine(TestPaths.Content, "settings.json"), Path.Combine(_tempContent, "settings.json"));
            Directory.CreateDirectory(Path.Combine(_tempContent, "Levels"));
            if (withShippedLevels)
                foreach (var f in Directory.EnumerateFiles(Path.Combine(TestPaths.Content, "Levels")))
                    File.Copy(f, Path.Combine(_tempContent, "Levels", Path.GetFileName(f)));
            foreach (var (n, json) in levels ?? new Dictionary<int, string>())
                File.WriteAllText(Path.Combine(_tempContent, "Levels", $"Level{n}.json"), json);
            contentDir = _tempContent;
        }
        var options = new HostOptions { ContentDir = contentDir, TraceCapture = Trace, Headless = true };
        configure?.Invoke(options);
        Host = new GameHost(options, register == null ? new LateralGame() : new WithTestComponents(register));
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public List<string> Trace { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.Advance(s);

    /// <summary>Starts on the splash and runs until the gameplay screen is up (a first start goes straight there).</summary>
    public void ToGamePlay(float maxSeconds = 30)
    {
        Host.Start();
        for (int i = 0; i < maxSeconds * 50 && World.ActiveScreenName != "GamePlay"; i++) Step();
        if (World.ActiveScreenName != "GamePlay") throw new InvalidOperationException("the gameplay screen never opened");
        Step();
    }

    public IEnumerable<string> Lines(string type) => Trace.Where(l => l.Contains($"\"type\":\"{type}\""));
    public IEnumerable<string> Logs => Lines("log");
    public bool Logged(string text) => Logs.Any(l => l.Contains($"\"text\":\"{text}\""));

    public void Dispose()
    {
        Host.Dispose();
        if (_tempContent != null)
        {
            try { Directory.Delete(_tempContent, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The game with extra component types that only tests use.</summary>
    private sealed class WithTestComponents(Action<ComponentRegistry> register) : IGameModule
    {
        private readonly LateralGame _game = new();

        public void RegisterComponents(ComponentRegistry registry)
        {
            _game.RegisterComponents(registry);
            register(registry);
        }

        public void Install(World world, HostOptions options) => _game.Install(world, options);
        public IEnumerable<ScriptCommandSpec> ScriptCommands => _game.ScriptCommands;
    }

    /// <summary>Presses and releases the pointer at a window point, through the real hit tests.</summary>
    public void TapWindow(System.Numerics.Vector2 window)
    {
        World.Input.ReportPointer(window, true);
        Step();
        World.Input.ReportPointer(window, false);
        Step();
    }

    /// <summary>Plays script commands on this game, as <c>lateral script</c> would.</summary>
    public void Play(string commands) => new ScriptRunner(Host).Run(Script.Parse("test", commands, Host.Game.ScriptCommands));

    /// <summary>An object of the loaded level (of the world current on this thread), found by name at any depth.</summary>
    public static GameObject LevelObject(string name) =>
        Find(GameplayManager.Instance.parentLevel!.Transform.GetChild(0), name) ?? throw new InvalidOperationException("the loaded level has no " + name);

    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var child in t.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// A tap level: a butter to tap (the answer, with its tick spot) and a lemon, a wrong answer. Named
    /// Level3; rename it for another number.
    /// </summary>
    public const string TapLevel = """
        { "name": "Level3", "components": [ { "type": "TextLevelManager", "QuestEN": "Tap the butter" },
            { "type": "WinGame", "True": "#Spot" } ],
          "children": [
            { "name": "Spot", "position": [1, 3] },
            { "name": "Butter", "tag": "Butter", "position": [-1, 1.5], "colliders": [ { "circle": { "radius": 0.4 } } ],
              "components": [ { "type": "Click" } ] },
            { "name": "Lemon", "position": [1, 1.5], "colliders": [ { "circle": { "radius": 0.4 } } ],
              "components": [ { "type": "Click" } ] } ] }
        """;

    public void TapWorld(float x, float y) => TapWindow(World.MainCamera!.WorldToScreen(new System.Numerics.Vector3(x, y, 0)));

    /// <summary>Taps the centre of an active UI object, as a player would.</summary>
    public void TapUi(GameObject obj) => TapWindow(UiInput.CenterOf(obj) ?? throw new InvalidOperationException(obj.Name + " is not a UI element"));

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
