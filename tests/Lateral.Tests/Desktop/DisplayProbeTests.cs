using Lateral.Desktop;
using Xunit;

namespace Lateral.Tests.Desktop;

public sealed class DisplayProbeTests
{
    [Theory]
    // refusals before the server answers, patience in steps → the connection (0 = none), sleeps taken
    [InlineData(0, 20, 7, 0)]
    [InlineData(3, 20, 7, 3)]     // a server resetting for a moment: opened once it is back
    [InlineData(50, 20, 0, 20)]   // a display that never answers: given up after the patience
    public void AnOpenRefusedWhileTheServerResetsIsTriedAgain(int refusals, int patienceSteps, int expected, int sleeps)
    {
        var step = TimeSpan.FromMilliseconds(50);
        int calls = 0, slept = 0;
        var connection = DisplayProbe.OpenWithRetry(
            () => calls++ < refusals ? IntPtr.Zero : (IntPtr)7, step * patienceSteps, step, _ => slept++);
        Assert.Equal((IntPtr)expected, connection);
        Assert.Equal(sleeps, slept);
    }
}
