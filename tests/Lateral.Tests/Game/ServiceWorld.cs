using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>
/// A small world built in code for the outside-service components: an empty content folder (with
/// minimal "Splash" and "GamePlay" screens), in-memory preferences and the trace kept for assertions.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    public const float Frame = 1f / 50f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-services-" + Guid.NewGuid().ToString("N"));

    public ServiceWorld(Settings? settings = null, IPreferenceStore? prefs = null)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Scenes"));
        File.WriteAllText(Path.Combine(_dir, "Scenes", "Splash.json"), """{ "name": "Splash" }""");
        File.WriteAllText(Path.Combine(_dir, "Scenes", "GamePlay.json"), """{ "name": "GamePlay" }""");
        var registry = new ComponentRegistry();
        Content = new ContentRoot(_dir, registry, new[] { "Splash", "GamePlay" });
        Store = prefs ?? new MemoryPreferenceStore();
        World = new World(Content, Store, settings);
        World.Trace.Capture = Trace;
        World.MakeCurrent();
    }

    public ContentRoot Content { get; }
    public World World { get; }
    public IPreferenceStore Store { get; }
    public List<string> Trace { get; } = new();
    public string DataDir => _dir;

    /// <summary>The texts of the log lines, in order.</summary>
    public List<string> Logs => Trace.Select(JNode.Parse).Where(n => n["type"]!.String == "log").Select(n => n["text"]!.String).ToList();

    public IEnumerable<JNode> Lines(string type) => Trace.Select(JNode.Parse).Where(n => n["type"]!.String == type);

    public T Add<T>(string name, Action<T>? configure = null) where T : Behaviour, new()
    {
        var obj = new GameObject(name);
        var c = obj.AddComponent<T>();
        configure?.Invoke(c);
        World.Add(obj);
        return c;
    }

    /// <summary>A game manager with analytics switched on (or not).</summary>
    public GameManager AddGameManager(bool analyticsReady = true) => Add<GameManager>("GameManager", g => g.analyticsReady = analyticsReady);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public double RealTime => World.Clock.unscaledTime;

    /// <summary>Presses and releases the pointer on the centre of a UI element.</summary>
    public void Tap(GameObject ui)
    {
        var centre = UiInput.CenterOf(ui)!.Value;
        World.Input.ReportPointer(centre, true);
        Step();
        World.Input.ReportPointer(centre, false);
        Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds, for work that finishes on another thread.</summary>
    public void StepUntil(Func<bool> done, int maxMilliseconds = 15000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("the world never got there");
            Thread.Sleep(5);
            Step();
        }
    }

    public void Dispose()
    {
        foreach (var root in World.Roots.ToArray()) World.Destroy(root);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
