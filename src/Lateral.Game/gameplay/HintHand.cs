using System.Collections;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The hint hand's glide from one marker to another, and the loop that repeats it until the win. A new
/// glide stops the one before, so two never pull the hand apart when a loop restarts in the frame the
/// last glide ends.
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

    /// <summary>
    /// The hint hand's loop, run by <paramref name="owner"/>: a glide from <paramref name="from"/> to
    /// <paramref name="to"/> now, and again after every <paramref name="pause"/> until the level is won,
    /// when the hand (and <paramref name="alsoHide"/>) go. The first glide hides the hand as it ends
    /// unless a newer glide has begun, so a loop that restarts in that frame keeps the hand shown.
    /// </summary>
    public void Loop(Behaviour owner, GameObject? hand, GameObject? from, GameObject? to, float seconds, Ease ease, Wait pause, GameObject? alsoHide = null)
    {
        var first = Glide(hand, from, to, seconds, ease);
        first?.OnComplete(() =>
        {
            if (IsNewest(first)) hand!.SetActive(false);
        });
        owner.StartSequence(Repeat(hand, from, to, seconds, ease, pause, alsoHide));
    }

    private IEnumerator Repeat(GameObject? hand, GameObject? from, GameObject? to, float seconds, Ease ease, Wait pause, GameObject? alsoHide)
    {
        while (true)
        {
            if (GameplayManager.Instance.iswin)
            {
                hand?.SetActive(false);
                alsoHide?.SetActive(false);
                yield break;
            }
            yield return pause;
            Glide(hand, from, to, seconds, ease);
        }
    }
}
