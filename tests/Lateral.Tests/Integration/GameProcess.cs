using System.Collections.Concurrent;
using System.Diagnostics;

namespace Lateral.Tests.Integration;

/// <summary>
/// The built `lateral` executable playing a script headless as a child process, its trace (stdout)
/// collected line by line as it comes, so a test can act in the middle of a run or kill it.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _trace = new();
    private readonly ConcurrentQueue<string> _errors = new();

    public GameProcess(string scriptPath, string dataDir, IEnumerable<string> settings, Action<string>? onLine = null)
    {
        var info = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "script", scriptPath, "--headless", "--data-dir", dataDir, "--content", TestPaths.Content }) info.ArgumentList.Add(a);
        foreach (var s in settings)
        {
            info.ArgumentList.Add("--set");
            info.ArgumentList.Add(s);
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _trace.Enqueue(e.Data);
            onLine?.Invoke(e.Data);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _errors.Enqueue(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The `lateral` program built beside the tests (same configuration), else the copy in the tests' own folder.</summary>
    public static string Executable { get; } = FindExecutable();

    public List<string> Trace => _trace.ToList();
    public string Errors => string.Join("\n", _errors);
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the run to end by itself and expects a clean exit.</summary>
    public void WaitForSuccess(int maxSeconds = 120)
    {
        if (!_process.WaitForExit(maxSeconds * 1000))
        {
            _process.Kill();
            throw new TimeoutException($"the game did not finish within {maxSeconds} s");
        }
        _process.WaitForExit();
        if (_process.ExitCode != 0) throw new InvalidOperationException($"the game exited with {_process.ExitCode}: {Errors}");
    }

    /// <summary>SIGKILL: no quit, no flush, nothing more written.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    private static string FindExecutable()
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(baseDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
        var name = OperatingSystem.IsWindows() ? "lateral.exe" : "lateral";
        var built = Path.Combine(TestPaths.RepoRoot, "src", "Lateral.Desktop", "bin", configuration, framework, name);
        if (File.Exists(built)) return built;
        var beside = Path.Combine(AppContext.BaseDirectory, name);
        if (File.Exists(beside)) return beside;
        throw new FileNotFoundException("the lateral executable is not built", built);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
