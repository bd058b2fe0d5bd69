using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The hint hand's glide from one marker to another. A new glide stops the one before, so two never
/// pull the hand apart when a loop restarts in the frame the last glide ends.
/// </summary>
public sealed class HintHand
{
    private Tween? _glide;

    /// <summary>Shows the hand on <paramref name="from"/> and glides it to <paramref name="to"/>; null when a piece is missing.</summary>
    public Tween? Glide(GameObject? hand, GameObject? from, GameObject? to, float seconds, Ease ease)
    {
        if (hand == null || from == null || to == null) return null;
        _glide?.Kill();
        hand.SetActive(true);
        hand.Transform.Position = WorldPoint.Flat(from);
        _glide = Tween.Move(hand.Transform, WorldPoint.Flat(to), seconds, ease);
        return _glide;
    }

    /// <summary>Whether <paramref name="glide"/> is the newest glide.</summary>
    public bool IsNewest(Tween glide) => _glide == glide;
}
