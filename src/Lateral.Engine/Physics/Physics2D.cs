/*
 * Runs one contact pass per Step: live colliders are paired, filtered by bounding box and then by
 * exact shape, and the touching pairs are compared with the previous pass to find which began and
 * which ended. Pairs are identified by a key made from the indexes that Register hands out.
 * Callbacks go out only after the search is done and the new contact set is in place, exits before
 * enters, so AreTouching already gives the new state inside them.
 */
using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// Finds overlapping pairs of live colliders each frame and sends trigger enter/exit to the
/// behaviours of both objects. Contacts of a collider that is disabled, deactivated or destroyed end
/// with an exit to whichever side still lives.
/// </summary>
public sealed class Physics2D
{
    private readonly World _world;
    private readonly List<Collider2D> _colliders = new();
    private HashSet<long> _contacts = new();
    /// <summary>
    /// Filled during a pass, then swapped with _contacts, so the two sets are reused instead of
    /// allocated anew.
    /// </summary>
    private HashSet<long> _next = new();
    private readonly List<(Collider2D A, Collider2D B)> _entered = new();
    private readonly List<(Collider2D A, Collider2D B)> _exited = new();
    /// <summary>
    /// The colliders behind each current contact key, kept here because an exit must still be sent
    /// after a collider has left _colliders.
    /// </summary>
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> _pairs = new();
    /// <summary>
    /// Only counts up, so removing colliders from the list never frees an index for reuse by
    /// another one.
    /// </summary>
    private int _nextIndex;

    internal Physics2D(World world) => _world = world;

    public int ColliderCount => _colliders.Count;

    internal void Register(Collider2D c)
    {
        // The index is both half of the pair key and the measure of age in PickAt, where a higher
        // one is newer.
        c.index = _nextIndex++;
        _colliders.Add(c);
    }

    /// <summary>
    /// Puts the smaller index in the high 32 bits, so both argument orders give one key: 2 and 5
    /// give 2 * 2^32 + 5 either way.
    /// </summary>
    private static long Key(Collider2D a, Collider2D b) =>
        a.index < b.index ? ((long)a.index << 32) | (uint)b.index : ((long)b.index << 32) | (uint)a.index;

    /// <summary>Topmost live collider under a world point: highest sorting order of its object's sprite, then newest.</summary>
    public Collider2D? PickAt(Vector2 worldPoint)
    {
        Collider2D? best = null;
        int bestOrder = int.MinValue;
        foreach (var c in _colliders)
        {
            if (!c.IsLive || !c.OverlapPoint(worldPoint)) continue;
            var sr = c.GameObject.GetComponent<SpriteRenderer>();
            // An object without a sprite ranks as order 0, above sprites with a negative order.
            int order = sr?.SortingOrder ?? 0;
            if (best == null || order > bestOrder || (order == bestOrder && c.index > best.index))
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }

    internal void Step()
    {
        _next.Clear();
        _entered.Clear();
        _exited.Clear();
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!a.IsLive) continue;
            // Read once per outer collider, as it is compared with all the later ones.
            var ba = a.Bounds;
            // Starting at i + 1 tests each pair once and never a collider against itself. The work
            // can grow with the square of the collider count.
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                // Two colliders on the same object never make a contact.
                if (!b.IsLive || b.gameObject == a.gameObject) continue;
                // A cheap box test that spares most distant pairs the exact shape test.
                if (!Geometry.RectsOverlap(ba, b.Bounds)) continue;
                if (!Overlaps(a, b)) continue;
                long key = Key(a, b);
                _next.Add(key);
                // A contact that lasts from the previous pass sends nothing; only a new key is
                // queued as an enter.
                if (!_contacts.Contains(key))
                {
                    _pairs[key] = (a, b);
                    _entered.Add((a, b));
                }
            }
        }
        // A key missing from this pass has ended, either because the shapes parted or because a
        // collider is no longer live and was skipped above.
        foreach (long key in _contacts)
            if (!_next.Contains(key) && _pairs.Remove(key, out var pair)) _exited.Add(pair);
        (_contacts, _next) = (_next, _contacts);

        // Liveness is not checked here, since a collider that was just disabled still owes the
        // other side an exit. Send itself skips destroyed objects.
        foreach (var (a, b) in _exited)
        {
            Send(a, b, enter: false);
            Send(b, a, enter: false);
        }
        foreach (var (a, b) in _entered)
        {
            // An earlier callback may have disabled or destroyed either collider, so liveness is
            // checked here and again before the second side is told.
            if (!a.IsLive || !b.IsLive) continue;
            Send(a, b, enter: true);
            if (a.IsLive && b.IsLive) Send(b, a, enter: true);
        }
    }

    /// <summary>Whether the two colliders are touching now (as of the last contact pass).</summary>
    public bool AreTouching(Collider2D a, Collider2D b) => a.index >= 0 && b.index >= 0 && _contacts.Contains(Key(a, b));

    private static void Send(Collider2D self, Collider2D other, bool enter)
    {
        var obj = self.gameObject;
        if (obj == null || obj.IsDestroyed) return;
        var comps = obj.components;
        // Walks by index and rereads the count each turn, because a callback may change the
        // component list meanwhile.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            if (enter) b.OnTriggerEnter2D(other);
            else b.OnTriggerExit2D(other);
        }
    }

    /// <summary>Drops colliders of destroyed objects from the list (their contacts were ended already).</summary>
    internal void Compact()
    {
        // Goes backwards so that RemoveAt shifts only entries already visited. Contacts are not
        // touched: a pair still in _contacts gets its exit from the next Step through _pairs.
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.removed || c.gameObject == null || c.gameObject.destroyed)
                _colliders.RemoveAt(i);
        }
    }

    /// <summary>
    /// Switches on both types so that a mixed pair reaches the same test in either argument order.
    /// Types not listed overlap nothing, so a new collider shape needs a case in each inner switch
    /// as well as its own.
    /// </summary>
    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        switch (a)
        {
            case BoxCollider2D ba:
                return b switch
                {
                    BoxCollider2D bb => Geometry.RectsOverlap(ba.Bounds, bb.Bounds),
                    CircleCollider2D cb => Geometry.PointRectDistance(cb.Center, ba.Bounds) <= cb.WorldRadius,
                    EdgeCollider2D eb => EdgeRect(eb, ba.Bounds),
                    _ => false,
                };
            case CircleCollider2D ca:
                return b switch
                {
                    BoxCollider2D bb => Geometry.PointRectDistance(ca.Center, bb.Bounds) <= ca.WorldRadius,
                    CircleCollider2D cb => Vector2.Distance(ca.Center, cb.Center) <= ca.WorldRadius + cb.WorldRadius,
                    EdgeCollider2D eb => EdgeCircle(eb, ca.Center, ca.WorldRadius),
                    _ => false,
                };
            case EdgeCollider2D ea:
                return b switch
                {
                    BoxCollider2D bb => EdgeRect(ea, bb.Bounds),
                    CircleCollider2D cb => EdgeCircle(ea, cb.Center, cb.WorldRadius),
                    EdgeCollider2D eb => EdgeEdge(ea, eb),
                    _ => false,
                };
        }
        return false;
    }

    private static bool EdgeRect(EdgeCollider2D e, RectF r)
    {
        var pts = e.WorldPoints;
        float er = e.EdgeRadius;
        // A single point forms no segment and is tested as a disc of the edge radius. With no
        // points the loop does not run and the result is false.
        if (pts.Length == 1) return Geometry.PointRectDistance(pts[0], r) <= er;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            // A long drawn line is mostly far from any one shape: skip segments whose box cannot reach it.
            if (SegmentBoxMisses(pts[i], pts[i + 1], er, r.X, r.Y, r.XMax, r.YMax)) continue;
            if (Geometry.SegmentRectDistance(pts[i], pts[i + 1], r) <= er) return true;
        }
        return false;
    }

    private static bool EdgeCircle(EdgeCollider2D e, Vector2 c, float radius)
    {
        var pts = e.WorldPoints;
        // Adding the radii reduces the circle to its centre: radius 0.5 and edge radius 0.25 touch
        // at distance 0.75 or less.
        float r = radius + e.EdgeRadius;
        if (pts.Length == 1) return Vector2.Distance(pts[0], c) <= r;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            // The centre is passed as both corners, making a box of no size.
            if (SegmentBoxMisses(pts[i], pts[i + 1], r, c.X, c.Y, c.X, c.Y)) continue;
            if (Geometry.SegmentPointDistance(pts[i], pts[i + 1], c) <= r) return true;
        }
        return false;
    }

    /// <summary>Whether the segment's bounding box, widened by <paramref name="margin"/>, lies clear of the box.</summary>
    private static bool SegmentBoxMisses(Vector2 a, Vector2 b, float margin, float x0, float y0, float x1, float y1) =>
        MathF.Max(a.X, b.X) + margin < x0 || MathF.Min(a.X, b.X) - margin > x1
        || MathF.Max(a.Y, b.Y) + margin < y0 || MathF.Min(a.Y, b.Y) - margin > y1;

    private static bool EdgeEdge(EdgeCollider2D a, EdgeCollider2D b)
    {
        var pa = a.WorldPoints;
        var pb = b.WorldPoints;
        // Both edges are thickened by their radii, so their centre lines need only come within the
        // sum.
        float r = a.EdgeRadius + b.EdgeRadius;
        for (int i = 0; i + 1 < pa.Length; i++)
            for (int j = 0; j + 1 < pb.Length; j++)
                if (Geometry.SegmentSegmentDistance(pa[i], pa[i + 1], pb[j], pb[j + 1]) <= r) return true;
        return false;
    }
}
