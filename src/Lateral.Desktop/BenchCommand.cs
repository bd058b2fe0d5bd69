using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Lateral.Bench;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Desktop;

/// <summary>
/// <c>lateral bench</c>: measures the engine on the shared benchmark scenes with a stopwatch (after a
/// warm-up, over many iterations) and prints one row per measurement with its median, its 95th
/// percentile (the slow side) and its bound. A row is ok when its median keeps the bound; the command
/// exits 1 when any row is not ok.
/// </summary>
internal static class BenchCommand
{
    private const double FrameBoundMs = 0.25;
    private const double AllocatedBound = 0;
    private const double WarmLoadBoundMs = 20;
    private const double ColdLoadBoundMs = 150;
    private const double FramesPerSecondBound = 2000;
    private const double EraseStepBoundMs = 0.3;
    private const double EraseUploadBoundMs = 1;
    private const double BrushFrameBoundMs = 2;
    private const double StrokePointBoundMs = 0.2;
    /// <summary>50 frames per second leaves 20 ms a frame.</summary>
    private const double DrawBoundMs = 20;

    private sealed record Row(string Name, string Median, string P95, string Bound, string Ok);

    /// <summary>Peak working set through a headless full-game replay, in MB.</summary>
    private const double PeakHeadlessBoundMb = 200;
    private const double LevelChangeBoundMs = 50;
    private const double LevelChangeBytesBound = 5 * 1024 * 1024;
    /// <summary>The live heap after the last replay may exceed the first replay's by this factor and still count as flat.</summary>
    private const double FlatGrowth = 1.10;

    /// <summary>
    /// Runs every measurement and prints the table. <paramref name="quick"/> is the short form CI runs: two
    /// replays instead of ten, and an exit code that reports only failures, never figures.
    /// </summary>
    public static int Run(string contentDir, TextWriter output, bool quick = false)
    {
        output.WriteLine($"lateral bench{(quick ? " --quick" : "")} ({RuntimeInfo()}; game content {contentDir})");
        var rows = new List<Row>();
        bool allOk = true;

        void Add(string name, double median, double p95, string format, string bound, bool ok)
        {
            allOk &= ok;
            rows.Add(new Row(name, median.ToString(format, CultureInfo.InvariantCulture), p95.ToString(format, CultureInfo.InvariantCulture), bound, ok ? "yes" : "NO"));
        }

        try
        {
            Measure(contentDir, quick, Add, rows);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TemplateException or ScriptException)
        {
            Print(rows, output);
            output.WriteLine("bench failed: " + e.Message);
            return 2;
        }

        Print(rows, output);
        output.WriteLine("ok compares the median with the bound; p95 is the slow side (for a rate, the rate 95% of batches beat).");
        output.WriteLine(allOk ? "bench: every bound kept" : "bench: some bounds missed");
        return allOk || quick ? 0 : 1;
    }

    private static void Measure(string contentDir, bool quick, RowSink Add, List<Row> rows)
    {
        // First, while the process is fresh: its peak working set is the replay's.
        // The short form plays two games, so that growth from one to the next still shows.
        AddGameRows(contentDir, quick ? 2 : 10, Add);

        var scene = new FrameScene();
        WarmUp(scene);

        var frameMs = FrameTimes(scene, 5000);
        Add("frame without drawing (ms)", Median(frameMs), Percentile(frameMs, 0.95), "0.0000", "<= 0.25", Median(frameMs) <= FrameBoundMs);

        var bytes = AllocatedPerFrame(scene, batches: 20, framesPerBatch: 100);
        Add("allocated bytes per frame", Median(bytes), Percentile(bytes, 0.95), "0.#", "0", Median(bytes) <= AllocatedBound);

        using (var level = new LevelLoad())
        {
            var warm = TimeEach(() => level.LoadWarm(), warmUp: 10, iterations: 60);
            Add($"warm load, {BenchScenes.LevelObjectCount}-object level (ms)", Median(warm), Percentile(warm, 0.95), "0.00", "<= 20", Median(warm) <= WarmLoadBoundMs);

            var cold = TimeEach(() => level.LoadCold(), warmUp: 2, iterations: 20);
            Add("cold load, SVGs rasterised (ms)", Median(cold), Percentile(cold, 0.95), "0.00", "<= 150", Median(cold) <= ColdLoadBoundMs);
        }

        // The slow side of a rate is its low end: the 5th percentile of the batch rates.
        var fps = FramesPerSecond(scene, batches: 20, framesPerBatch: 500);
        Add("headless frames per second", Median(fps), Percentile(fps, 0.05), "0", ">= 2000", Median(fps) >= FramesPerSecondBound);

        AddEraseRows(Add);
        AddStrokeRows(Add);

        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var draw = DrawTimes(contentDir);
            Add("frame drawn in a 540x960 window (ms)", Median(draw), Percentile(draw, 0.95), "0.00", "<= 20", Median(draw) <= DrawBoundMs);
        }
        else rows.Add(new Row("frame drawn in a 540x960 window (ms)", "-", "-", "<= 20", "skipped: no DISPLAY"));
    }

    /// <summary>
    /// The whole game replayed headless from a fresh start: once as a headless script plays it (art drawn
    /// only when read), for its peak working set; then <paramref name="replays"/> times with the art drawn as
    /// it loads, as in a window, with the look-ahead, and once without: peak working set after the first
    /// and the last of them, the live heap
    /// after each replay (so growth from one game to the next shows), the worst frame and the most bytes of
    /// a level change, the bytes allocated over a game and the art cache at the end.
    /// </summary>
    private static void AddGameRows(string contentDir, int replays, RowSink add)
    {
        static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
        static double PeakMb() { using var p = Process.GetCurrentProcess(); return Mb(p.PeakWorkingSet64); }

        // First, while the process is fresh: the replay as `lateral script --headless` plays it.
        using (var plain = new FullGameBench(contentDir, lookAhead: true, drawArt: false))
        {
            plain.Play();
            if (plain.LastLevel < 50) throw new InvalidOperationException($"full-game bench: the replay ended on level {plain.LastLevel}");
        }
        double headlessPeak = PeakMb();

        double firstPeak = 0;
        double[] worst = new double[replays], worstBytes = new double[replays], allocated = new double[replays];
        var heapAfter = new double[replays];
        long artHeld = 0, artLive = 0;
        int worstLevel = 0;
        for (int r = 0; r < replays; r++)
        {
            using (var game = new FullGameBench(contentDir, lookAhead: true))
            {
                game.Play();
                if (game.LastLevel < 50 || game.LevelChanges.Count == 0)
                    throw new InvalidOperationException($"full-game bench: the replay ended on level {game.LastLevel}");
                var change = game.LevelChanges.MaxBy(c => c.Ms);
                worst[r] = change.Ms;
                worstLevel = change.Level;
                worstBytes[r] = game.LevelChanges.Max(c => c.Bytes);
                allocated[r] = game.AllocatedBytes;
                artHeld = game.Art.HeldBytes;
                artLive = game.Art.LiveBytes;
                if (r == 0) firstPeak = PeakMb();
            }
            heapAfter[r] = Mb(LiveHeapBytes());
        }
        double lastPeak = PeakMb();
        add("peak working set, headless full-game replay (MB)", headlessPeak, headlessPeak, "0", "<= 200", headlessPeak <= PeakHeadlessBoundMb);
        add("peak working set, the replay with art drawn as it loads (MB)", firstPeak, firstPeak, "0", "-", true);
        add($"peak working set after {replays} replays (MB)", lastPeak, lastPeak, "0", "-", true);
        // What a finished game leaves reachable, after a full collection: it should not grow from one game to the next.
        double heapFirst = heapAfter[0], heapLast = heapAfter[^1];
        add("live heap after the first replay (MB)", heapFirst, heapFirst, "0", "-", true);
        add($"live heap after replay {replays} of {replays} (MB)", heapLast, heapAfter.Max(), "0", "<= first + 10%", heapLast <= heapFirst * FlatGrowth);
        add($"worst level-change frame, look-ahead (ms; level {worstLevel} in the last)", Median(worst), Percentile(worst, 0.95), "0.0", "<= 50", Median(worst) <= LevelChangeBoundMs);
        add("most bytes of a level-change frame, look-ahead (KB)", Median(worstBytes) / 1024, Percentile(worstBytes, 0.95) / 1024, "0", "<= 5120", Median(worstBytes) <= LevelChangeBytesBound);
        add("managed bytes allocated over a full game (MB)", Mb((long)Median(allocated)), Mb((long)Percentile(allocated, 0.95)), "0", "-", true);
        add("art cache at the end: held / in use or held (MB)", Mb(artHeld), Mb(artLive), "0.0", $"held <= {ArtLoader.DefaultBudgetBytes >> 20}", artHeld <= ArtLoader.DefaultBudgetBytes);

        using var cold = new FullGameBench(contentDir, lookAhead: false);
        cold.Play();
        var coldChange = cold.LevelChanges.MaxBy(c => c.Ms);
        add($"worst level-change frame, no look-ahead (ms; level {coldChange.Level})", coldChange.Ms, coldChange.Ms, "0.0", "-", true);
    }

    /// <summary>The live heap's size after full, compacting collections (finalisers run in between).</summary>
    private static long LiveHeapBytes()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    internal delegate void RowSink(string name, double median, double p95, string format, string bound, bool ok);

    /// <summary>The brush on a 600 × 600 picture: one erase step, its upload, a whole frame, and what a frame allocates.</summary>
    private static void AddEraseRows(RowSink add)
    {
        var erase = new EraseBench();
        var upload = new byte[EraseBench.PictureSize * EraseBench.PictureSize * 4];
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 0.5)
        {
            erase.EraseStep();
            erase.BrushFrame();
            PrepareUpload(erase.Texture, upload);
        }

        var steps = new double[3000];
        for (int i = 0; i < steps.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            erase.EraseStep();
            steps[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        add($"erase step, radius {EraseBench.BrushRadius} px on {EraseBench.PictureSize}x{EraseBench.PictureSize} (ms)", Median(steps), Percentile(steps, 0.95), "0.0000", "<= 0.3", Median(steps) <= EraseStepBoundMs);

        // The step's rectangle (the brush rubs the 8-bit pixels in place) turned into the premultiplied rows the window sends.
        var uploads = new double[3000];
        for (int i = 0; i < uploads.Length; i++)
        {
            // The step leaves its rectangle marked for the upload.
            erase.EraseStep();
            long t = Stopwatch.GetTimestamp();
            PrepareUpload(erase.Texture, upload);
            uploads[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        add("upload of an erase step, its premultiplied rows (ms)", Median(uploads), Percentile(uploads, 0.95), "0.0000", "<= 1", Median(uploads) <= EraseUploadBoundMs);

        var frames = new double[3000];
        for (int i = 0; i < frames.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            erase.BrushFrame();
            PrepareUpload(erase.Texture, upload);
            frames[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        add("brush frame with its upload (ms)", Median(frames), Percentile(frames, 0.95), "0.0000", "<= 2", Median(frames) <= BrushFrameBoundMs);

        var bytes = new double[20];
        for (int b = 0; b < bytes.Length; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) erase.BrushFrame();
            bytes[b] = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
        }
        add("allocated bytes per brush frame", Median(bytes), Percentile(bytes, 0.95), "0.#", "0", Median(bytes) <= AllocatedBound);
    }

    private static void PrepareUpload(Texture texture, byte[] scratch)
    {
        if (texture.TakeDirtyRegion(out var r))
            TextureCache.CopyRegionForUpload(texture.Width, texture.Rgba8, r, scratch.AsSpan(0, r.Width * r.Height * 4));
    }

    /// <summary>A stroke of 500 points gaining one more: the point, the renderer, the collider and the frame's contacts.</summary>
    private static void AddStrokeRows(RowSink add)
    {
        var stroke = new StrokeBench();
        stroke.GrowTo(StrokeBench.StrokePoints);
        var samples = new double[800];
        var extra = new double[40];
        for (int batch = 0; batch < 40; batch++)
        {
            stroke.GrowTo(StrokeBench.StrokePoints);
            long expected = 0, before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                long t = Stopwatch.GetTimestamp();
                stroke.AddPointFrame();
                samples[batch * 20 + i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // The collider's fresh point array: header and length, then two floats a point.
                expected += 24 + 8L * stroke.Points;
            }
            extra[batch] = (GC.GetAllocatedBytesForCurrentThread() - before - expected) / 20.0;
        }
        add($"stroke of {StrokeBench.StrokePoints} points: a point and the frame's contacts (ms)", Median(samples), Percentile(samples, 0.95), "0.0000", "<= 0.2", Median(samples) <= StrokePointBoundMs);
        add("allocated bytes per stroke frame, beyond the collider's array", Median(extra), Percentile(extra, 0.95), "0.#", "0", Median(extra) <= AllocatedBound);
    }

    /// <summary>The real gameplay screen, stepped and drawn into a 540 × 960 window (the 1080 × 1920 frame scaled down).</summary>
    private static double[] DrawTimes(string contentDir)
    {
        var options = new HostOptions { ContentDir = contentDir, DataDir = null, Headless = false, WindowWidth = 540, WindowHeight = 960 };
        options.SettingOverrides.Add("Ads:Fill=false");
        using var host = new GameHost(options, new Lateral.Game.LateralGame());
        using var window = new DesktopWindow(host);
        return window.MeasureFrames(warmUp: 200, frames: 500).ToArray();
    }

    private static string RuntimeInfo() =>
        $".NET {Environment.Version}, {Environment.ProcessorCount} cores{(Debugger.IsAttached ? ", debugger attached" : "")}"
        + (IsOptimised() ? "" : ", DEBUG BUILD: times are not representative");

    private static bool IsOptimised()
    {
        var attr = typeof(BenchCommand).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        return attr.Length == 0 || !((DebuggableAttribute)attr[0]).IsJITOptimizerDisabled;
    }

    /// <summary>
    /// Steps the scene for at least a second of wall time, long enough for the runtime to replace the
    /// first quick compilation of the hot methods with optimised code, so the rows measure that code.
    /// </summary>
    private static void WarmUp(FrameScene scene)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 1.0) scene.Step(50);
    }

    private static double[] FrameTimes(FrameScene scene, int frames)
    {
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return samples;
    }

    private static double[] AllocatedPerFrame(FrameScene scene, int batches, int framesPerBatch)
    {
        var samples = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Step(framesPerBatch);
            samples[b] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)framesPerBatch;
        }
        return samples;
    }

    private static double[] FramesPerSecond(FrameScene scene, int batches, int framesPerBatch)
    {
        var samples = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Step(framesPerBatch);
            samples[b] = framesPerBatch / Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        return samples;
    }

    private static double[] TimeEach(Func<object> action, int warmUp, int iterations)
    {
        for (int i = 0; i < warmUp; i++) GC.KeepAlive(action());
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            GC.KeepAlive(action());
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return samples;
    }

    internal static double Median(double[] samples) => Percentile(samples, 0.5);

    /// <summary>The value at fraction <paramref name="p"/> of the sorted samples, interpolating between neighbours.</summary>
    internal static double Percentile(double[] samples, double p)
    {
        if (samples.Length == 0) return double.NaN;
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double pos = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    private static void Print(List<Row> rows, TextWriter output)
    {
        var header = new Row("measurement", "median", "p95", "bound", "ok");
        var all = new List<Row> { header };
        all.AddRange(rows);
        int w0 = all.Max(r => r.Name.Length), w1 = all.Max(r => r.Median.Length), w2 = all.Max(r => r.P95.Length), w3 = all.Max(r => r.Bound.Length);
        string Line(Row r) => $"{r.Name.PadRight(w0)} | {r.Median.PadLeft(w1)} | {r.P95.PadLeft(w2)} | {r.Bound.PadRight(w3)} | {r.Ok}";
        output.WriteLine(Line(header));
        output.WriteLine($"{new string('-', w0)}-|-{new string('-', w1)}-|-{new string('-', w2)}-|-{new string('-', w3)}-|-{new string('-', 4)}");
        foreach (var r in rows) output.WriteLine(Line(r));
    }
}
