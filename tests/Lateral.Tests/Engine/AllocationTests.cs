using Lateral.Bench;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class AllocationTests
{
    private const int WindowFrames = 200;

    [Fact]
    public void A_steady_busy_frame_allocates_nothing()
    {
        var scene = new FrameScene();
        scene.Step(100);
        // The scene really is busy: touching triggers, running tweens and sequences, a full draw order.
        Assert.True(scene.TouchingContacts > 0);
        Assert.Equal(BenchScenes.TweenCount, scene.World.Tweens.Count);
        Assert.Equal(BenchScenes.SequenceCount, scene.World.Sequences.Count);
        Assert.Equal(BenchScenes.SpriteCount, scene.Queue.Items.Count);

        // Three windows of 200 frames each. An allocation of the engine's repeats in every window; the
        // runtime can still allocate once on this thread while it installs optimised code for a method
        // that has just become hot, so one window in three may show that.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Step(WindowFrames);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(windows.Count(b => b == 0) >= 2, $"bytes allocated in each window of {WindowFrames} frames: {string.Join(", ", windows)}");
    }
}
