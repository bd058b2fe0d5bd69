using System.Diagnostics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Bench;

/// <summary>
/// The whole game played headless from a fresh start by the full-game script, for <c>lateral bench</c>:
/// each frame's time and managed bytes, the frames that change the level, and the art left at the end.
/// With the look-ahead on, the replay waits at each win for the next level's art, as the win effects'
/// real seconds give it time to in a window; the level-change frame is timed alone.
/// </summary>
public sealed class FullGameBench : IDisposable
{
    public const string ScriptPath = "Levels/full-game.solution";
    /// <summary>Frames one replay may take before it fails: the script takes far fewer.</summary>
    public const int FrameLimit = 60_000;
    private static readonly TimeSpan LookAheadWait = TimeSpan.FromSeconds(20);

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lateral-bench-game-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly Script _script;
    private readonly bool _lookAhead;
    private GameplayManager? _gameplay;

    /// <param name="drawArt">
    /// Whether art is drawn into pixels as it loads, as in a window (so a level change shows what rasterising
    /// costs); when false it is drawn when read, as a headless script runs.
    /// </param>
    public FullGameBench(string contentDir, bool lookAhead = true, bool drawArt = true)
    {
        _lookAhead = lookAhead;
        var options = new HostOptions
        {
            ContentDir = contentDir, DataDir = _dataDir, Fresh = true, Headless = true, TraceOutput = TextWriter.Null,
            ArtPixelsOnFirstRead = !drawArt,
        };
        options.SettingOverrides.Add(GameplayManager.LookAheadSetting + "=" + (lookAhead ? "true" : "false"));
        var game = new LateralGame();
        _host = new GameHost(options, game);
        var file = Path.Combine(_host.Content.RootPath, ScriptPath);
        _script = Script.Parse(file, File.ReadAllText(file), game.ScriptCommands);
    }

    public List<double> FrameMs { get; } = new();
    public List<long> FrameBytes { get; } = new();
    /// <summary>Per level change: the level placed, the frame's time and its managed bytes (all threads).</summary>
    public List<(int Level, double Ms, long Bytes)> LevelChanges { get; } = new();
    /// <summary>Managed bytes allocated on every thread over the whole replay.</summary>
    public long AllocatedBytes { get; private set; }
    public int Frames => FrameMs.Count;
    public int LastLevel => _gameplay?.currentLevel ?? 0;
    public ArtLoader Art => _host.Content.Art;

    /// <summary>Plays the script to its end; throws when it runs past <see cref="FrameLimit"/> frames.</summary>
    public void Play()
    {
        long start = GC.GetTotalAllocatedBytes(precise: true);
        var runner = new ScriptRunner(_host, Frame);
        runner.Run(_script);
        AllocatedBytes = GC.GetTotalAllocatedBytes(precise: true) - start;
    }

    private void Frame()
    {
        if (FrameMs.Count >= FrameLimit)
            throw new InvalidOperationException($"full-game bench: the replay is still running after {FrameLimit} frames");
        var world = _host.World;
        world.MakeCurrent();
        if (!GameObject.IsAlive(_gameplay)) _gameplay = world.FindObjectOfType<GameplayManager>();
        if (_lookAhead && _gameplay?.LookAhead is { IsCompleted: false } pending)
        {
            var clock = Stopwatch.StartNew();
            while (!pending.IsCompleted && clock.Elapsed < LookAheadWait) Thread.Sleep(1);
        }
        int level = _gameplay?.currentLevel ?? 0;
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        long t = Stopwatch.GetTimestamp();
        _host.Step();
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        FrameMs.Add(ms);
        FrameBytes.Add(bytes);
        if (!GameObject.IsAlive(_gameplay)) _gameplay = world.FindObjectOfType<GameplayManager>();
        if (_gameplay != null && _gameplay.currentLevel != level && level != 0) LevelChanges.Add((_gameplay.currentLevel, ms, bytes));
    }

    public void Dispose()
    {
        _host.Dispose();
        try { if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }
}
