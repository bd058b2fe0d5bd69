using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A sign beside a zoom level's object that it can be spread (the layout animates it). It shows until
/// the player first pinches (or turns the wheel, or right-drags) and goes for good then, when a hint shows
/// the pinch itself, or at the win.
/// </summary>
public sealed class PinchCue : Behaviour
{
    public override void Update()
    {
        var gameplay = GameplayManager.Instance;
        if (Input.TouchCount == 2 || gameplay.useHint || gameplay.iswin) GameObject.SetActive(false);
    }
}
