/*
 * Checks when sequences resume and delayed calls fire, and what cancels them. Each test builds a
 * world, adds an object with a Recorder as owner, starts a sequence or an Invoke on it, then
 * advances time by hand through Steps. Nothing runs on a real clock, so a delay of 1 s is due in
 * frame 4 at normal time scale. Counters captured by the callbacks show how often and in which
 * frame they ran.
 */
using System.Collections;
using Lateral.Engine;
using Xunit;
using static Lateral.Tests.Engine.TestWorld;

namespace Lateral.Tests.Engine;

/// <summary>Timed sequences, waits and delayed calls. Frames are 0.25 s so every due time falls exactly on a frame.</summary>
public sealed class SequenceTests
{
    private const float Dt = 0.25f;

    private static void Steps(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>
    /// A sequence with a single wait; then runs when the sequence is resumed, so its effect marks
    /// the frame in which the wait ended.
    /// </summary>
    private static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void Under_time_scale_zero_scaled_waits_hold_and_real_waits_resume_on_time()
    {
        var (world, _) = Create();
        var owner = new Recorder();
        world.Add(Obj("Owner", null, owner));
        world.Clock.timeScale = 0;
        int scaled = 0, real = 0;
        owner.StartSequence(After(Wait.Seconds(1), () => scaled++));
        owner.StartSequence(After(Wait.RealSeconds(1), () => real++));

        // One real second is four frames of 0.25 s: still waiting after three, resumed in the
        // fourth, whatever the time scale.
        Steps(world, 3);
        Assert.Equal(0, real);
        Steps(world, 1);
        Assert.Equal(1, real);

        Steps(world, 40);
        Assert.Equal(0, scaled);
        Assert.Equal(1, real);
    }

    [Fact]
    public void One_wait_instance_can_be_yielded_again_and_again()
    {
        var (world, _) = Create();
        var owner = new Recorder();
        world.Add(Obj("Owner", null, owner));
        // One object serves all the yields, so the wait must not keep a used-up due time from its
        // last use.
        var beat = Wait.Seconds(0.5f);
        var resumed = new List<double>();

        IEnumerator Beat()
        {
            while (true)
            {
                resumed.Add(world.Clock.time);
                yield return beat;
            }
        }

        owner.StartSequence(Beat());
        Steps(world, 12);

        // The entry at 0 comes from the body running up to its first yield before time moves.
        // Twelve frames make 3 s, which adds six more beats of 0.5 s.
        Assert.Equal(new[] { 0, 0.5, 1, 1.5, 2, 2.5, 3 }, resumed);
    }

    /// <summary>
    /// The due frame is 1 / (0.25 × timeScale): at 0.5 a frame adds 0.125 s of scaled time, so the
    /// call comes in frame 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(2f, 2)]
    public void Invoke_fires_once_after_its_delay_in_scaled_time(float timeScale, int dueFrame)
    {
        var (world, _) = Create();
        var owner = new Recorder();
        world.Add(Obj("Owner", null, owner));
        world.Clock.timeScale = timeScale;
        int calls = 0;
        owner.Invoke(() => calls++, 1f);

        Steps(world, dueFrame - 1);
        Assert.Equal(0, calls);
        Assert.True(owner.IsInvoking());
        Steps(world, 1);
        Assert.Equal(1, calls);
        Steps(world, 20);
        Assert.Equal(1, calls);
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void Invoke_waits_forever_under_time_scale_zero()
    {
        var (world, _) = Create();
        var owner = new Recorder();
        world.Add(Obj("Owner", null, owner));
        world.Clock.timeScale = 0;
        int calls = 0;
        owner.Invoke(() => calls++, 1f);

        Steps(world, 40);

        Assert.Equal(0, calls);
        Assert.True(owner.IsInvoking());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Destroying_the_owner_cancels_its_delayed_call(int destroyFrame)
    {
        // The call is due in frame 4; destroying in that frame's Update must still cancel it.
        var (world, _) = Create();
        int frame = 0, calls = 0;
        var owner = new Recorder();
        // The counter goes up once per Update, so frame matches the number of the step in
        // progress. With destroyFrame 4, Update must run ahead of that frame's delayed calls for
        // the cancel to be in time.
        owner.OnUpdate = r =>
        {
            if (++frame == destroyFrame) r.World!.Destroy(r.GameObject);
        };
        world.Add(Obj("Owner", null, owner));
        owner.Invoke(() => calls++, 1f);

        Steps(world, 10);

        Assert.Equal(0, calls);
        Assert.False(owner.IsInvoking());
    }

    [Theory]
    [InlineData("deactivate the object")]
    [InlineData("deactivate its parent")]
    [InlineData("destroy the object")]
    public void A_sequence_stops_for_good_with_its_object(string how)
    {
        var (world, _) = Create();
        var parent = world.Add(Obj("Parent", null));
        var owner = new Recorder();
        var obj = world.Add(Obj("Owner", null, owner), parent.Transform);
        int ticks = 0;

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var sequence = owner.StartSequence(Count());
        Steps(world, 3);
        // Four ticks after three frames: one when the sequence starts, then one for each frame.
        Assert.Equal(4, ticks);

        // Reactivates whatever was switched off; it stays null for a destroyed object, which can't
        // be brought back. The count must still be 4 afterwards, so a stopped sequence doesn't
        // resume with its object.
        Action? undo = null;
        switch (how)
        {
            case "deactivate the object": obj.SetActive(false); undo = () => obj.SetActive(true); break;
            case "deactivate its parent": parent.SetActive(false); undo = () => parent.SetActive(true); break;
            case "destroy the object": world.Destroy(obj); break;
        }
        Steps(world, 3);
        undo?.Invoke();
        Steps(world, 3);

        Assert.Equal(4, ticks);
        Assert.False(sequence.IsRunning);
        // The world must also drop the stopped sequence, or dead ones would pile up.
        Assert.Equal(0, world.Sequences.Count);
    }
}
