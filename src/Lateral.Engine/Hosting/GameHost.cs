namespace Lateral.Engine;

/// <summary>
/// Starts a game: settings, the preference store, content and the world, then the first screen. Headless
/// hosts step with a fixed 1/50 s; a window host feeds real frame times and draws.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float FixedStep = 1f / 50f;
    /// <summary>Megabytes of art the cache keeps beyond what is in use (<see cref="ArtLoader.BudgetBytes"/>).</summary>
    public const string ArtCacheSetting = "Art:CacheMegabytes";

    private readonly IPreferenceStore _store;

    public GameHost(HostOptions options, IGameModule game)
    {
        Options = options;
        Game = game;
        // Opening the preference store (SQLite) is a slow part of a start: it opens on a worker while the
        // content and the settings load (so a start on broken content may still create the store's file).
        // Only that worker writes its two logs until it is waited for. A fresh start empties the data folder
        // first, and only once the content is known to start.
        var emptyLog = new List<string>();
        var storeOpenLog = new List<string>();
        // The store says what went wrong at open before the trace exists, and a failed write later in the run.
        Action<string> storeLog = storeOpenLog.Add;
        Task<IPreferenceStore>? opening = null;
        Task<IPreferenceStore> Open() => options.DataDir == null
            ? Task.FromResult<IPreferenceStore>(new MemoryPreferenceStore())
            : Task.Run(() =>
            {
                if (options.Fresh) EmptyFolder(options.DataDir, emptyLog);
                return PreferenceStoreOpener.Open(options.DataDir, m => storeLog(m));
            });
        if (!options.Fresh) opening = Open();
        var startupLog = new List<string>();
        var settings = new Settings();
        try
        {
            var registry = new ComponentRegistry();
            game.RegisterComponents(registry);
            Content = new ContentRoot(options.ContentDir, registry);
            Content.Art.PixelsOnFirstRead = options.ArtPixelsOnFirstRead ?? options.Headless;

            // Content that cannot run stops here with the message validate gives, before anything starts.
            var screenProblems = Content.ScreenListProblems();
            if (screenProblems.Count > 0) throw new TemplateException(screenProblems);
            settings.LoadFile(Path.Combine(Content.RootPath, "settings.json"), "settings.json");
            opening ??= Open();
            if (options.DataDir != null)
            {
                var own = Path.Combine(options.DataDir, "settings.json");
                try { settings.LoadFile(own, own); }
                catch (TemplateException e) { startupLog.Add($"settings.json in the data folder is ignored: {e.Message}"); }
            }
            foreach (var o in options.SettingOverrides)
                if (!settings.TryApply(o)) startupLog.Add($"--set {o} is not Key=Value; ignored");

            if (settings.TryGetDouble(ArtCacheSetting, out var megabytes) && megabytes >= 0 && megabytes <= 1 << 20)
                Content.Art.BudgetBytes = (long)(megabytes * 1024 * 1024);
            else if (settings.Contains(ArtCacheSetting)) startupLog.Add($"{ArtCacheSetting} must be a number of megabytes; the art cache keeps {ArtLoader.DefaultBudgetBytes >> 20} MB");
        }
        catch
        {
            // Nothing starts: the store is closed again once it has opened.
            try { (opening?.GetAwaiter().GetResult() as IDisposable)?.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            throw;
        }
        _store = opening.GetAwaiter().GetResult();
        startupLog.InsertRange(0, emptyLog);
        startupLog.AddRange(storeOpenLog);
        World = new World(Content, _store, settings);
        World.Trace.Output = options.TraceOutput;
        World.Trace.LogEcho = options.LogEcho;
        World.Trace.Capture = options.TraceCapture;
        World.Viewport = new Viewport(options.WindowWidth, options.WindowHeight);
        Content.ReportProblem = m => World.Trace.Log(m, error: true);
        foreach (var line in startupLog) World.Trace.Log(line);
        storeLog = m => World.Trace.Log(m, error: true);
        World.MakeCurrent();
        game.Install(World, options);
    }

    public HostOptions Options { get; }
    public IGameModule Game { get; }
    public ContentRoot Content { get; }
    public World World { get; }
    public bool Started { get; private set; }

    /// <summary>Builds the first screen. Separate from construction so scripts can set preferences first.</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        World.MakeCurrent();
        World.StartScreen(Options.FirstScreen ?? Content.ScreenNames[0]);
    }

    /// <summary>Runs <paramref name="frames"/> fixed-step frames.</summary>
    public void Step(int frames = 1)
    {
        if (!Started) Start();
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) World.Step(FixedStep);
    }

    /// <summary>Runs fixed-step frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds) => Step(Math.Max(0, (int)MathF.Round(seconds / FixedStep)));

    public void Dispose()
    {
        World.Services.DisposeAll();
        (_store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Removes the files the game itself writes, and nothing else, so a mistyped folder can never
    /// lose anyone's other files.
    /// </summary>
    private static void EmptyFolder(string dir, List<string> log)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var name in GameDataFiles)
        {
            var file = Path.Combine(dir, name);
            try
            {
                if (File.Exists(file)) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Add($"could not remove {file}: {e.Message}");
            }
        }
    }

    /// <summary>File names in the data folder that belong to the game's saved state.</summary>
    public static readonly List<string> GameDataFiles = new() { "prefs.db", "prefs.db-journal", "prefs.db-wal", "prefs.db-shm" };
}
