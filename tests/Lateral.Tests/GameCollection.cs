using Xunit;

namespace Lateral.Tests;

/// <summary>
/// Tests that start a <c>GameHost</c> or the game itself: they share the game's static singletons and
/// the thread's current world, so they run one at a time.
/// </summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
