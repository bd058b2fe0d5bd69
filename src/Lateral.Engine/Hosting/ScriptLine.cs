namespace Lateral.Engine;

/// <summary>One parsed script command with its line number.</summary>
public sealed record ScriptLine(int Number, string Command, string[] Args);
