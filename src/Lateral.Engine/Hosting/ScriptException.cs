namespace Lateral.Engine;

/// <summary>A script that cannot run: exit code 2 for a parse error, 3 for a missing UI element.</summary>
public sealed class ScriptException : Exception
{
    /// <param name="line">The line at fault; 0 when the fault is the whole file.</param>
    public ScriptException(string file, int line, string reason, int exitCode) : base(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        Line = line;
        ExitCode = exitCode;
    }

    public string File { get; }
    public int Line { get; }
    public int ExitCode { get; }
}
