/*
 * Advances the active tweens in the order added; ones started during a pass take their first step
 * in the next Tick.
 */
namespace Lateral.Engine;

public sealed class TweenRunner
{
    private readonly List<Tween> _active = new();

    public int Count => _active.Count;

    internal void Add(Tween t) => _active.Add(t);

    internal void Tick(float dt)
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
            _active[i].Advance(dt);
        _active.RemoveAll(static t => !t.IsPlaying);
    }
}
