using Lateral.Engine;
using Xunit;
using static Lateral.Tests.Engine.TestWorld;

namespace Lateral.Tests.Engine;

public sealed class InstanceRegistryTests
{
    private const float Dt = 1f / 50;

    /// <summary>A component that registers itself the way its test case says, as a controller's Awake does.</summary>
    private sealed class Registered : Behaviour
    {
        public bool IfFree;
        public bool Accepted;

        public override void Awake()
        {
            if (IfFree) Accepted = World!.Instances.RegisterIfFree(this);
            else
            {
                World!.Instances.Register(this);
                Accepted = true;
            }
        }
    }

    private static Registered Add(World world, string name, bool ifFree)
    {
        var c = new Registered { IfFree = ifFree };
        world.Add(Obj(name, null, c));
        return c;
    }

    [Theory]
    // newest wins: the second replaces the first
    [InlineData(false, false, "B")]
    [InlineData(false, true, "B")]
    // kept while it lives: the second is refused while the first lives, and taken once it is gone
    [InlineData(true, false, "A")]
    [InlineData(true, true, "B")]
    public void EachRuleKeepsTheRegistrationItSays(bool ifFree, bool firstGoneBeforeSecond, string held)
    {
        var (world, _) = Create();
        var a = Add(world, "A", ifFree);
        if (firstGoneBeforeSecond)
        {
            world.Destroy(a.GameObject);
            world.Step(Dt);
        }
        var b = Add(world, "B", ifFree);
        Assert.Equal(held, world.Instances.Get<Registered>()?.GameObject.Name);
        Assert.Equal(held == "B", b.Accepted);

        // A destroyed registration reads as none at once, before the end of the frame removes it, and
        // under either rule the next one to come is registered.
        world.Destroy(world.Instances.Get<Registered>()!.GameObject);
        Assert.Null(world.Instances.Get<Registered>());
        world.Step(Dt);
        Add(world, "C", ifFree);
        Assert.Equal("C", world.Instances.Get<Registered>()?.GameObject.Name);
    }

    [Fact]
    public void AComponentOfAnotherWorldIsNotLiveHereAndEachWorldFindsOnlyItsOwn()
    {
        var (first, _) = Create();
        var (second, _) = Create();
        var mine = Add(first, "Mine", ifFree: false);
        Assert.True(first.Instances.IsLive(mine));
        Assert.False(second.Instances.IsLive(mine));
        Assert.Null(second.Instances.Get<Registered>());

        first.MakeCurrent();
        Assert.Same(mine, InstanceRegistry.Find<Registered>());
        second.MakeCurrent();
        Assert.Null(InstanceRegistry.Find<Registered>());
    }

    [Fact]
    public void GamesOnTwoThreadsEachSeeTheirOwnRegistrationThroughTheCurrentWorld()
    {
        var seen = new string?[2];
        using var bothRegistered = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var (world, _) = Create();
            world.MakeCurrent();
            Add(world, "Game" + i, ifFree: false);
            // Both registrations exist before either looks.
            bothRegistered.SignalAndWait();
            world.Step(Dt);
            seen[i] = InstanceRegistry.Find<Registered>()?.GameObject.Name;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { "Game0", "Game1" }, seen);
    }
}
