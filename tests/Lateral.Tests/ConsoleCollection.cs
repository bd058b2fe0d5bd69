using Xunit;

namespace Lateral.Tests;

/// <summary>
/// Tests that run the command line's entry point: it writes on the process's one console, which
/// <c>ScriptExitCodeTests</c> swaps for a writer of its own, so they run one after another (beside the
/// rest, which never write on the console). Every other class runs in parallel with the others: each
/// game has its own world, and the game's registrations belong to that world.
/// </summary>
[CollectionDefinition("Console")]
public sealed class ConsoleCollection
{
}

/// <summary>
/// Tests whose outcome hangs on a real second or less of wall time (the analytics delivery's quit and
/// retries, a game killed in the middle of a delivery): they run alone, after the parallel classes, so
/// the machine's load cannot push them past their windows.
/// </summary>
[CollectionDefinition("RealTime", DisableParallelization = true)]
public sealed class RealTimeCollection
{
}
