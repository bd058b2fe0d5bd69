/*
 * Runs the two shared level checks through four classes that differ only in the share index, 0 to
 * 3, they pass to FairPlayTests.Levels. By default xUnit puts each test class in a collection of
 * its own and can run collections in parallel, so the split by class is what lets the shares
 * overlap. A level belongs to the class whose index equals the level's position in the ordered
 * list modulo Shares, for example position 6 goes to share 2.
 */
using Xunit;

namespace Lateral.Tests.Game.Levels;

// The fair-play checks of every level (FairPlayTests), one share of the levels per class: as many
// classes as FairPlayTests.Shares.

public sealed class FairPlayLevelsATests
{
    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 0, MemberType = typeof(FairPlayTests))]
    public void RandomPlayDoesNotWinTheLevel(int level) => FairPlayTests.RandomPlayDoesNotWinTheLevel(level);

    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 0, MemberType = typeof(FairPlayTests))]
    public void TheSolutionWinsAFingertipOff(int level) => FairPlayTests.TheSolutionWinsAFingertipOff(level);
}

public sealed class FairPlayLevelsBTests
{
    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 1, MemberType = typeof(FairPlayTests))]
    public void RandomPlayDoesNotWinTheLevel(int level) => FairPlayTests.RandomPlayDoesNotWinTheLevel(level);

    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 1, MemberType = typeof(FairPlayTests))]
    public void TheSolutionWinsAFingertipOff(int level) => FairPlayTests.TheSolutionWinsAFingertipOff(level);
}

public sealed class FairPlayLevelsCTests
{
    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 2, MemberType = typeof(FairPlayTests))]
    public void RandomPlayDoesNotWinTheLevel(int level) => FairPlayTests.RandomPlayDoesNotWinTheLevel(level);

    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 2, MemberType = typeof(FairPlayTests))]
    public void TheSolutionWinsAFingertipOff(int level) => FairPlayTests.TheSolutionWinsAFingertipOff(level);
}

/// <summary>
/// The last share, as Shares is 4. Raising Shares needs another class with the next index, or the
/// levels of that remainder go unchecked without a failing test.
/// </summary>
public sealed class FairPlayLevelsDTests
{
    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 3, MemberType = typeof(FairPlayTests))]
    public void RandomPlayDoesNotWinTheLevel(int level) => FairPlayTests.RandomPlayDoesNotWinTheLevel(level);

    [Theory]
    [MemberData(nameof(FairPlayTests.Levels), 3, MemberType = typeof(FairPlayTests))]
    public void TheSolutionWinsAFingertipOff(int level) => FairPlayTests.TheSolutionWinsAFingertipOff(level);
}
