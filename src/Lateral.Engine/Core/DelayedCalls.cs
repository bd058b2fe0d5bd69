/*
 * Keeps a list of actions with the scaled time at which each falls due, and runs the due ones from
 * Tick. Cancelling only flags an entry, so it can happen while Tick is walking the list by index;
 * flagged entries are swept out when the pass ends.
 */
namespace Lateral.Engine;

/// <summary>Calls made after a delay in scaled time; cancelled with their owner.</summary>
public sealed class DelayedCalls
{
    /// <summary>Frame steps are floats, so a wait of whole frames may land a hair short; it still counts as due.</summary>
    private const double TimeEpsilon = 1e-5;

    private struct Entry
    {
        public Behaviour Owner;
        public Action Action;
        public double Due;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();

    internal DelayedCalls(World world) => _world = world;

    /// <summary>
    /// A negative delay counts as zero. Even then the action waits for a Tick: it is never run from
    /// here.
    /// </summary>
    internal void Add(Behaviour owner, Action action, float seconds) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Due = _world.Clock.time + Math.Max(0f, seconds) });

    internal void Cancel(Behaviour owner)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Owner == owner) { var e = _entries[i]; e.Cancelled = true; _entries[i] = e; }
    }

    internal void Cancel(Behaviour owner, Action action)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Owner == owner && _entries[i].Action.Equals(action)) { var e = _entries[i]; e.Cancelled = true; _entries[i] = e; }
    }

    internal bool Has(Behaviour owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && !e.Cancelled) return true;
        return false;
    }

    internal void Tick()
    {
        double now = _world.Clock.time;
        // The count is fixed first, so a call added by a running action waits for the next Tick,
        // even with no delay.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (!GameObject.IsAlive(e.Owner)) { e.Cancelled = true; _entries[i] = e; continue; }
            if (now + TimeEpsilon < e.Due) continue;
            // The entry is flagged before its action runs, so Has no longer counts it and an
            // action that throws is not run again.
            e.Cancelled = true;
            _entries[i] = e;
            e.Action();
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
