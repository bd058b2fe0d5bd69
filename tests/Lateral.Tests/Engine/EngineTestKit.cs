using System.Numerics;
using Lateral.Engine;

namespace Lateral.Tests.Engine;

/// <summary>The lines the <see cref="Recorder"/>s of one world write, kept in the world's services.</summary>
public sealed class EventLog
{
    public List<string> Lines { get; } = new();
}

/// <summary>
/// A behaviour that writes each lifecycle call it gets into the world's <see cref="EventLog"/> as
/// "NAME Call" (frame calls only when <see cref="Frames"/> is set), and runs optional hooks.
/// </summary>
public sealed class Recorder : Behaviour
{
    public bool Frames;
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnLateUpdate;

    private void Note(string what) => World?.Services.Get<EventLog>()?.Lines.Add(GameObject.Name + " " + what);

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void OnDisable() => Note("OnDisable");
    public override void Start() => Note("Start");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnTriggerEnter2D(Collider2D other) => Note("enter " + other.GameObject.Name);
    public override void OnTriggerExit2D(Collider2D other) => Note("exit " + other.GameObject.Name);

    public override void Update()
    {
        if (Frames) Note("Update");
        OnUpdate?.Invoke(this);
    }

    public override void LateUpdate()
    {
        if (Frames) Note("LateUpdate");
        OnLateUpdate?.Invoke(this);
    }
}

internal static class TestWorld
{
    /// <summary>A world with no content on disk and an event log for its recorders.</summary>
    public static (World World, List<string> Log) Create()
    {
        var content = new ContentRoot(Path.Combine(Path.GetTempPath(), "lateral-no-content"), new ComponentRegistry(), Array.Empty<string>());
        return Create(content);
    }

    public static (World World, List<string> Log) Create(ContentRoot content)
    {
        var world = new World(content);
        var log = new EventLog();
        world.Services.Set(log);
        return (world, log.Lines);
    }

    /// <summary>A detached object with the given components, under <paramref name="parent"/> when given.</summary>
    public static GameObject Obj(string name, GameObject? parent = null, params Component[] components)
    {
        var obj = new GameObject(name);
        foreach (var c in components) obj.AddComponent(c);
        if (parent != null) obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    public static GameObject At(this GameObject obj, float x, float y)
    {
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        return obj;
    }
}

/// <summary>A temporary folder, removed with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lateral-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relative, string text)
    {
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
