/*
 * Fixes the order in which a World calls its behaviours, from Awake to OnDestroy. Most tests put
 * Recorder components on objects, add them to a world, run frames with Step and compare the shared
 * log line by line, clearing it first when only later calls matter. Together they describe a
 * frame: Start for new behaviours, trigger contacts, Update, LateUpdate, then removal of destroyed
 * objects. The last test loads screens from layout files and checks what outlives a switch.
 */
using Lateral.Engine;
using Xunit;
using static Lateral.Tests.Engine.TestWorld;

namespace Lateral.Tests.Engine;

public sealed class LifecycleTests
{
    private const float Dt = 1f / 50;

    [Fact]
    public void Awake_and_OnEnable_run_depth_first_before_Add_returns()
    {
        var (world, log) = Create();
        // The tree is complete before it enters the world, so a single Add has to wake all four
        // objects, each parent before its children and A's subtree before B.
        var root = Obj("Root", null, new Recorder());
        var a = Obj("A", root, new Recorder());
        Obj("A1", a, new Recorder());
        Obj("B", root, new Recorder());

        world.Add(root);

        Assert.Equal(new[]
        {
            "Root Awake", "Root OnEnable", "A Awake", "A OnEnable", "A1 Awake", "A1 OnEnable", "B Awake", "B OnEnable",
        }, log);
    }

    [Fact]
    public void An_inactive_child_wakes_only_when_first_activated()
    {
        var (world, log) = Create();
        var root = Obj("Root", null, new Recorder());
        var hidden = Obj("Hidden", root, new Recorder());
        Obj("Inner", hidden, new Recorder());
        // Switched off before the Add, so neither Hidden nor Inner has been awake when the first
        // frame runs.
        hidden.SetActive(false);

        world.Add(root);
        world.Step(Dt);
        Assert.Equal(new[] { "Root Awake", "Root OnEnable", "Root Start" }, log);

        log.Clear();
        hidden.SetActive(true);
        // No Step has run since SetActive, so waking happens inside that call. Start still waits
        // for a frame.
        Assert.Equal(new[] { "Hidden Awake", "Hidden OnEnable", "Inner Awake", "Inner OnEnable" }, log);

        log.Clear();
        // Going off and on before the first Start repeats OnDisable and OnEnable but not Awake,
        // and the pending Start runs once over the two frames.
        hidden.SetActive(false);
        hidden.SetActive(true);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(new[] { "Hidden OnDisable", "Inner OnDisable", "Hidden OnEnable", "Inner OnEnable", "Hidden Start", "Inner Start" }, log);
    }

    [Fact]
    public void Start_runs_once_in_the_start_phase_before_any_Update_of_that_frame()
    {
        var (world, log) = Create();
        world.Add(Obj("Old", null, new Recorder { Frames = true }));
        world.Step(Dt);
        var fresh = world.Add(Obj("New", null, new Recorder { Frames = true }));
        log.Clear();

        world.Step(Dt);
        // New starts before Old updates although Old was added first, so Start is a pass over all
        // objects and not a step within each one.
        Assert.Equal(new[] { "New Start", "Old Update", "New Update", "Old LateUpdate", "New LateUpdate" }, log);

        log.Clear();
        // Enabling again must not queue a second Start.
        fresh.GetComponent<Recorder>()!.Enabled = false;
        fresh.GetComponent<Recorder>()!.Enabled = true;
        world.Step(Dt);
        Assert.DoesNotContain("New Start", log);
    }

    [Fact]
    public void A_behaviour_added_during_Update_wakes_at_once_and_starts_next_frame()
    {
        var (world, log) = Create();
        bool spawned = false;
        var spawner = new Recorder
        {
            OnUpdate = r =>
            {
                // The hook runs every frame; without this guard the second Step would spawn
                // another object and change the log.
                if (spawned) return;
                spawned = true;
                r.World!.Add(Obj("Spawned", null, new Recorder { Frames = true }));
            },
        };
        world.Add(Obj("Spawner", null, spawner));
        log.Clear();

        world.Step(Dt);
        // Spawner leaves Frames unset, so its own Update is not logged. The spawned object does
        // log frames, so the absence of Update and LateUpdate shows that it sits out the frame it
        // was created in.
        Assert.Equal(new[] { "Spawner Start", "Spawned Awake", "Spawned OnEnable" }, log);

        log.Clear();
        world.Step(Dt);
        Assert.Equal(new[] { "Spawned Start", "Spawned Update", "Spawned LateUpdate" }, log);
    }

    [Fact]
    public void Trigger_contacts_reach_a_behaviour_after_its_Start_and_before_its_Update()
    {
        var (world, log) = Create();
        world.Add(Obj("A", null, new Recorder { Frames = true }, new BoxCollider2D()));
        // Half a unit apart the two shapes overlap from the start, so the contact is reported in
        // the very first frame.
        world.Add(Obj("B", null, new Recorder { Frames = true }, new CircleCollider2D()).At(0.5f, 0));
        log.Clear();

        world.Step(Dt);

        Assert.Equal(new[]
        {
            "A Start", "B Start", "A enter B", "B enter A", "A Update", "B Update", "A LateUpdate", "B LateUpdate",
        }, log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var (world, log) = Create();
        var victim = Obj("Victim", null, new Recorder());
        Obj("Limb", victim, new Recorder());
        var seen = new List<string>();
        int frame = 0;
        var killer = new Recorder
        {
            OnUpdate = r =>
            {
                // The first Step only gets the Start calls out of the way; the victim is destroyed
                // in the second, after the log is cleared.
                if (++frame != 2) return;
                r.World!.Destroy(victim);
                seen.Add($"after Destroy: alive {GameObject.IsAlive(victim)}, in roots {r.World.Roots.Contains(victim)}");
            },
        };
        var observer = new Recorder
        {
            OnLateUpdate = r =>
            {
                // Runs once, in the frame where the killer has written its line, and shows that
                // the victim is still in the roots during LateUpdate.
                if (seen.Count == 1) seen.Add($"late: in roots {r.World!.Roots.Contains(victim)}, OnDestroy {log.Contains("Victim OnDestroy")}");
            },
        };
        world.Add(Obj("Killer", null, killer));
        world.Add(victim);
        world.Add(Obj("Observer", null, observer));
        world.Step(Dt);
        log.Clear();

        world.Step(Dt);

        Assert.Equal(new[] { "after Destroy: alive False, in roots True", "late: in roots True, OnDestroy False" }, seen);
        // The whole tree is disabled before the first OnDestroy, parents first in both passes.
        Assert.Equal(new[] { "Victim OnDisable", "Limb OnDisable", "Victim OnDestroy", "Limb OnDestroy" }, log);
        Assert.DoesNotContain(victim, world.Roots);
        Assert.Null(world.Find("Victim"));
        Assert.Null(world.Find("Victim/Limb"));
        // The removed object keeps its hierarchy, so the limb can still be reached through it and
        // must read as dead too.
        Assert.False(GameObject.IsAlive(victim.Transform.GetChild(0).GameObject));

        log.Clear();
        world.Step(Dt);
        Assert.Empty(log);
    }

    [Fact]
    public void A_screen_switch_keeps_marked_roots_and_destroys_the_rest()
    {
        using var dir = new TempDir();
        dir.Write("Scenes/screens.json", """["First", "Second"]""");
        dir.Write("Scenes/First.json", """{ "name": "FirstRoot", "children": [ { "name": "Thing", "components": [ { "type": "Recorder" }, { "type": "Singleton" } ] } ] }""");
        dir.Write("Scenes/Second.json", """{ "name": "SecondRoot", "components": [ { "type": "Recorder" } ] }""");
        // Layouts name components by type, so each type they use has to be registered here.
        var registry = new ComponentRegistry();
        registry.Register<Recorder>();
        registry.Register<Singleton>();
        var (world, log) = Create(new ContentRoot(dir.Path, registry));

        world.StartScreen("First");
        var keeper = world.Add(Obj("Keeper", null, new Recorder()));
        var keeperChild = world.Add(Obj("KeeperChild", null, new Recorder()), keeper.Transform);
        // The mark is set on the child, yet it is the root Keeper, with everything under it, that
        // survives.
        keeperChild.MarkSurvivesScreenSwitch();
        world.Add(Obj("Loose", null, new Recorder()));
        world.Step(Dt);
        var thing = world.Find("Thing")!;
        Assert.Same(thing, Singleton.Instance!.GameObject);

        log.Clear();
        world.LoadScreen("Second");
        // LoadScreen only requests the switch. The old screen stays active and findable until the
        // next Step.
        Assert.Equal("First", world.ActiveScreenName);
        Assert.NotNull(world.Find("FirstRoot"));

        world.Step(Dt);

        Assert.Equal("Second", world.ActiveScreenName);
        Assert.Equal(new[] { "Keeper", "SecondRoot" }, world.Roots.Select(r => r.Name).Order());
        Assert.True(GameObject.IsAlive(keeperChild));
        Assert.Contains("Thing OnDestroy", log);
        Assert.Contains("Loose OnDestroy", log);
        Assert.Contains("SecondRoot Awake", log);
        // The prefix matches KeeperChild as well: surviving objects get no lifecycle call at all,
        // not even OnDisable and OnEnable.
        Assert.DoesNotContain(log, l => l.StartsWith("Keeper", StringComparison.Ordinal));
        // A static reference to an object of the old screen reads as dead.
        Assert.False(GameObject.IsAlive(Singleton.Instance));
        Assert.False(GameObject.IsAlive(Singleton.Instance!.GameObject));
        Assert.Null(world.Find("Thing"));
    }

    /// <summary>Keeps a static reference to itself, the way game singletons do.</summary>
    public sealed class Singleton : Behaviour
    {
        /// <summary>
        /// One value per thread, so a test running on another thread cannot replace the instance
        /// this one checks.
        /// </summary>
        [ThreadStatic] public static Singleton? Instance;

        public override void Awake() => Instance = this;
    }
}
