using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A sign beside a zoom level's object that it can be spread (the layout animates it). It would give the
/// answer away at the start, so its drawing (the children) stays hidden until the player seems stuck: after
/// the first miss, or after <see cref="stuckSeconds"/> of play without a pinch. It goes for good at the first
/// pinch (or wheel turn, or right-drag), when a hint shows the pinch itself, or at the win.
/// </summary>
public sealed class PinchCue : Behaviour
{
    /// <summary>How long the player may look at the level before the sign comes up by itself.</summary>
    public float stuckSeconds = 10f;

    private float _waited;
    private int _missesAtStart = -1;

    /// <summary>Whether the sign is drawn now.</summary>
    public bool Showing { get; private set; } = true;

    public override void Start()
    {
        _missesAtStart = MissCue.Current?.Count ?? 0;
        Show(false);
    }

    public override void Update()
    {
        var gameplay = GameplayManager.Instance;
        if (Input.TouchCount == 2 || gameplay.useHint || gameplay.iswin)
        {
            Show(false);
            GameObject.SetActive(false);
            return;
        }
        if (Showing) return;
        _waited += Time.DeltaTime;
        if (_waited >= stuckSeconds || (MissCue.Current?.Count ?? 0) > _missesAtStart) Show(true);
    }

    private void Show(bool on)
    {
        if (Showing == on) return;
        Showing = on;
        foreach (var child in Transform.Children) child.GameObject.SetActive(on);
    }
}
