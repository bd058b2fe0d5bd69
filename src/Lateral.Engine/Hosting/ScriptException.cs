namespace Lateral.Engine;

/// <summary>A script that cannot run: exit code 2 for a parse error, 3 for a missing UI element.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string file, int line, string reason, int exitCode) : base($"{file}:{line}: {reason}")
    {
        File = file;
        Line = line;
        ExitCode = exitCode;
    }

    public string File { get; }
    public int Line { get; }
    public int ExitCode { get; }
}
