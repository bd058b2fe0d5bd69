namespace Lateral.Engine;

/// <summary>
/// A script command a game adds: its name, a check of its arguments (null when fine, else the reason)
/// and what it does when run.
/// </summary>
public sealed record ScriptCommandSpec(string Name, Func<string[], string?> Check, Action<World, string[]> Run);
