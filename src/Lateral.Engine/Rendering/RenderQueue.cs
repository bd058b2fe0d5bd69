namespace Lateral.Engine;

/// <summary>
/// The world's draw order, rebuilt each frame without allocating: visible sprites, lines, particle
/// systems and world canvases by sorting order, then hierarchy order. Overlay canvases follow in
/// <see cref="Overlays"/>, by their own sorting order.
/// </summary>
public sealed class RenderQueue
{
    private readonly List<RenderItem> _items = new();
    private readonly List<RenderItem> _overlays = new();
    private readonly Action<GameObject> _visit;
    private int _sequence;

    public RenderQueue() => _visit = Visit;

    public IReadOnlyList<RenderItem> Items => _items;
    public IReadOnlyList<RenderItem> Overlays => _overlays;

    public void Build(World world)
    {
        _items.Clear();
        _overlays.Clear();
        _sequence = 0;
        world.Visit(_visit);
        // Sorting by a cached delegate: List.Sort(IComparer) wraps the comparer in a new delegate on every call.
        _items.Sort(ItemOrder.Comparison);
        _overlays.Sort(ItemOrder.Comparison);
    }

    private void Visit(GameObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer sr when sr.IsVisible && sr.Sprite != null:
                    _items.Add(new RenderItem(sr, sr.SortingOrder, _sequence++));
                    break;
                case LineRenderer lr when lr.IsVisible && lr.PositionCount > 0:
                    _items.Add(new RenderItem(lr, lr.SortingOrder, _sequence++));
                    break;
                case ParticleSystem ps when ps.IsVisible:
                    _items.Add(new RenderItem(ps, ps.SortingOrder, _sequence++));
                    break;
                case Canvas c when c.IsVisible:
                    if (c.Mode == CanvasMode.World) _items.Add(new RenderItem(c, c.SortingOrder, _sequence++));
                    else _overlays.Add(new RenderItem(c, c.SortingOrder, _sequence++));
                    break;
            }
        }
    }

    private sealed class ItemOrder : IComparer<RenderItem>
    {
        public static readonly ItemOrder Instance = new();
        public static readonly Comparison<RenderItem> Comparison = Instance.Compare;

        public int Compare(RenderItem a, RenderItem b)
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
