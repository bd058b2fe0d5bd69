/*
 * Checks the command line from two sides. The version and display tests start lateral.dll as a
 * child process through Run and look at its exit code and streams, while the option and log tests
 * call CommandLine and RunLog directly in the test process. Tests that write files do so in a
 * temporary place of their own and delete it in a finally block.
 */
using System.Diagnostics;
using Lateral.Desktop;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Desktop;

/// <summary>The executable as a terminal sees it: what it prints and the codes it exits with.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Needs dotnet on the path and lateral.dll beside the test assembly. The given variables are
    /// set on top of the environment the child inherits.
    /// </summary>
    private static (int Code, string Out, string Err) Run(IDictionary<string, string?> env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lateral.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both reads begin before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A hung child is killed with its descendants after 60 seconds, so it fails one test
        // instead of stalling the run.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("lateral did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void VersionPrintsTheOneVersionOfTheBuild()
    {
        var (code, stdout, stderr) = Run(new Dictionary<string, string?>(), "--version");
        Assert.Equal(0, code);
        Assert.Equal("lateral " + Constant.VERSION, stdout.Trim());
        Assert.Equal("", stderr);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Constant.VERSION);
    }

    [Theory]
    [InlineData(":9999")]
    [InlineData("")]
    public void ADisplayThatCannotOpenIsAMessageAndExitOne(string display)
    {
        // DISPLAY decides this only on Linux; elsewhere the test returns at once and checks
        // nothing.
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("lateral-cl-");
        try
        {
            var (code, stdout, stderr) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--data-dir", data.FullName);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.StartsWith("lateral: ", stderr);
            Assert.Contains("display", stderr);
            Assert.Single(stderr.Trim().Split('\n'));
            // The window script run fails the same way; headless scripts never need a display.
            var script = Path.Combine(data.FullName, "s.txt");
            File.WriteAllText(script, "frames 1\n");
            // Without --headless the script opens a window, so it meets the same display.
            Assert.Equal(1, Run(new Dictionary<string, string?> { ["DISPLAY"] = display }, "script", script, "--content", TestPaths.Content).Code);
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>
    /// Options with no verb before them mean play, whereas --version is itself turned into a verb.
    /// </summary>
    [Theory]
    [InlineData("--version", "version", false)]
    [InlineData("--verbose", "play", true)]
    [InlineData("play --verbose --data-dir d", "play", true)]
    [InlineData("script s.txt --headless --verbose", "script", true)]
    [InlineData("validate", "validate", false)]
    public void OptionsParse(string line, string verb, bool verbose)
    {
        var cl = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(verb, cl!.Verb);
        Assert.Equal(verbose, cl.Verbose);
    }

    /// <summary>
    /// Opening a log moves the previous one to ".1" and drops what was there. After three runs the
    /// main file holds the third, ".1" the second, and the first is gone, which leaves two files.
    /// The echo gets the bare line, while the line in the file has something in front of it, hence
    /// the checks on endings.
    /// </summary>
    [Fact]
    public void TheRunLogKeepsTheLastTwoRunsAndRotatesWhenLarge()
    {
        var dir = Directory.CreateTempSubdirectory("lateral-log-");
        try
        {
            var path = Path.Combine(dir.FullName, RunLog.FileName);
            var echo = new StringWriter();
            using (var first = RunLog.Open(dir.FullName, echo)) first.WriteLine("first run");
            using (var second = RunLog.Open(dir.FullName)) second.WriteLine("second run");
            using (var third = RunLog.Open(dir.FullName)) third.WriteLine("third run");
            Assert.Equal("first run" + Environment.NewLine, echo.ToString());
            Assert.EndsWith(" third run", File.ReadAllText(path).TrimEnd());
            Assert.EndsWith(" second run", File.ReadAllText(path + ".1").TrimEnd());
            Assert.Equal(2, Directory.GetFiles(dir.FullName).Length);

            // Fifty lines overrun 100 bytes many times, so the log has to rotate during one run.
            // The extra 40 bytes leave room for a file to pass the limit by about a line.
            using (var big = RunLog.Open(dir.FullName, maxBytes: 100))
                for (int i = 0; i < 50; i++) big.WriteLine($"line {i}");
            Assert.True(new FileInfo(path).Length <= 100 + 40);
            Assert.True(new FileInfo(path + ".1").Length <= 100 + 40);
            Assert.EndsWith(" line 49", File.ReadAllText(path).TrimEnd());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ALogInAFolderThatCannotBeWrittenWritesNowhere()
    {
        // A folder cannot be made beneath a regular file, whatever rights the user has, so this
        // fails more dependably than a read-only folder would.
        var file = Path.GetTempFileName();
        try
        {
            using var log = RunLog.Open(Path.Combine(file, "sub"));
            log.WriteLine("lost");
            // The null path is how a caller can tell that the log goes nowhere; WriteLine still
            // has to work without throwing.
            Assert.Null(log.FilePath);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
