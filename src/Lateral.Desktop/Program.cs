using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Configure();
        WindowsConsole.AttachToParent();
        // The rasteriser's first use is the slowest part of a start: begin it while the rest starts up.
        _ = ArtLoader.WarmUp();
        _ = AudioClips.WarmUp();
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine("lateral: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        switch (cl.Verb)
        {
            case "help":
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case "version":
                Console.WriteLine("lateral " + Constant.VERSION);
                return 0;
            case "validate":
                return Validator.Run(ContentDir(cl), Console.Out);
            case "bench":
#if LATERAL_BENCH
                return BenchCommand.Run(ContentDir(cl), Console.Out, cl.Quick);
#else
                Console.Error.WriteLine("lateral: this build has no bench; run it from the sources: dotnet run -c Release --project src/Lateral.Desktop -- bench");
                return 2;
#endif
            case "report":
                return Lateral.Report.ReportCommand.Run(cl.From, cl.FromUrl, cl.Table, cl.Out, Console.Out, Console.Error);
            case "script":
                return RunScript(cl);
            case "icons":
                return AppIcon.Write(ContentDir(cl), cl.File!, Console.Out);
            default:
                return Play(cl);
        }
    }

    /// <summary>The content folder: --content, else the one shipped beside the executable, else the repository's.</summary>
    internal static string ContentDir(CommandLine cl)
    {
        if (cl.ContentDir != null) return cl.ContentDir;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    private static HostOptions Options(CommandLine cl, bool headless)
    {
        var o = new HostOptions
        {
            ContentDir = ContentDir(cl),
            DataDir = cl.DataDir ?? HostOptions.DefaultDataDir(),
            Fresh = cl.Fresh,
            Headless = headless,
        };
        o.SettingOverrides.AddRange(cl.Settings);
        return o;
    }

    private static int Play(CommandLine cl)
    {
        var options = Options(cl, headless: false);
        // A start from a terminal stays quiet: log lines go to the data folder's log (and stdout with --verbose).
        using var log = RunLog.Open(options.DataDir!, cl.Verbose ? Console.Out : null);
        options.LogEcho = log;
        RaylibMessages.Target = log;
        try
        {
            // Held while the window opens, so the display cannot reset between the check and the window.
            using var display = DisplayProbe.HoldOpen();
            var window = DesktopWindow.Open(options, () => new GameHost(options, new LateralGame()), out var host);
            using var hostLifetime = host;
            using var windowLifetime = window;
            window.RunInteractive();
            return 0;
        }
        catch (InvalidOperationException e)
        {
            // No display to open a window on, or content that cannot load.
            Console.Error.WriteLine("lateral: " + e.Message);
            return 1;
        }
        catch (TemplateException e)
        {
            return ContentFailed(e);
        }
    }

    /// <summary>Content that cannot run: every problem, as validate words it, and exit code 1.</summary>
    private static int ContentFailed(TemplateException e)
    {
        if (e.Problems.Count == 0) Console.Error.WriteLine("lateral: " + e.Message);
        foreach (var problem in e.Problems) Console.Error.WriteLine("lateral: " + problem);
        return 1;
    }

    private static int RunScript(CommandLine cl)
    {
        var game = new LateralGame();
        Script script;
        try { script = Script.Load(cl.File!, game.ScriptCommands); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lateral: cannot read {cl.File}: {e.Message}");
            return 2;
        }

        TextWriter? traceFile = null;
        try
        {
            var options = Options(cl, cl.Headless);
            if (cl.TracePath != null) traceFile = new StreamWriter(cl.TracePath, append: false);
            options.TraceOutput = traceFile ?? Console.Out;
            if (cl.Verbose) options.LogEcho = Console.Error;
            // Held while the window opens, so the display cannot reset between the check and the window.
            using var display = cl.Headless ? null : DisplayProbe.HoldOpen();
            // In a window, the game is built while the window opens.
            GameHost host = null!;
            var window = cl.Headless ? null : DesktopWindow.Open(options, () => new GameHost(options, game), out host);
            if (window == null) host = new GameHost(options, game);
            using var hostLifetime = host;
            using var windowLifetime = window;
            if (cl.ScreenshotDir != null) Directory.CreateDirectory(cl.ScreenshotDir);
            if (window == null)
            {
                using var headlessTimes = cl.FrameTimesPath == null ? null : new FrameTimes(cl.FrameTimesPath);
                Action? frame = headlessTimes == null ? null : () => headlessTimes.Measure(() => host.Step());
                var runner = new ScriptRunner(host, frame) { ScreenshotDir = cl.ScreenshotDir };
                runner.Run(script);
            }
            else
            {
                using var frameTimes = cl.FrameTimesPath == null ? null : new FrameTimes(cl.FrameTimesPath);
                window.RunScript(script, cl.ScreenshotDir, frameTimes);
            }
            // The run went on past a level that would not load (as the game does), but it did not pass.
            int failed = host.Content.FailedTemplates;
            if (failed == 0) return 0;
            Console.Error.WriteLine($"lateral: {failed} level template(s) failed to load during the run (see the log lines)");
            return 1;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (TemplateException e)
        {
            return ContentFailed(e);
        }
        catch (InvalidOperationException e) when (!cl.Headless)
        {
            Console.Error.WriteLine("lateral: " + e.Message);
            return 1;
        }
        finally
        {
            traceFile?.Dispose();
        }
    }
}
