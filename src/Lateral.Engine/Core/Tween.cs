/*
 * Animates one value from where it stands to a target. The static factories fill in a tween and
 * hand it to the world's TweenRunner, so it plays without a separate start call. The runner then
 * calls Advance with each time step, which reads the starting value on the first call, eases the
 * progress and writes the result. A tween ends by reaching its duration, by Kill or by losing its
 * target, and only the first of these runs the completion action.
 */
using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// An animation of a position, scale or sprite alpha toward a target, advanced once per frame in scaled
/// time. A tween whose target is destroyed stops silently; it does not fight other writers of the value.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Move, MoveLocal, Scale, Fade }

    internal Kind kind;
    internal Transform? transform;
    internal SpriteRenderer? renderer;
    internal Vector3 from, to;
    internal float fromAlpha, toAlpha;
    internal float duration, elapsed;
    internal bool begun;
    internal Action? onComplete;

    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsPlaying { get; internal set; } = true;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    /// <summary>
    /// The value stays where the last step left it. The runner drops the tween at the end of its
    /// next Tick.
    /// </summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static Tween Move(Transform transform, Vector3 target, float seconds, Ease ease = Ease.OutQuad) =>
        Add(new Tween { kind = Kind.Move, transform = transform, to = target, duration = seconds }.SetEase(ease), transform.GameObject);

    /// <summary>
    /// Works in the parent's space, so the object still follows a moving parent. Move aims at a
    /// fixed world point instead.
    /// </summary>
    public static Tween MoveLocal(Transform transform, Vector3 target, float seconds, Ease ease = Ease.OutQuad) =>
        Add(new Tween { kind = Kind.MoveLocal, transform = transform, to = target, duration = seconds }.SetEase(ease), transform.GameObject);

    public static Tween Scale(Transform transform, Vector3 target, float seconds, Ease ease = Ease.OutQuad) =>
        Add(new Tween { kind = Kind.Scale, transform = transform, to = target, duration = seconds }.SetEase(ease), transform.GameObject);

    /// <summary>Fades the renderer's colour alpha to <paramref name="alpha"/>.</summary>
    public static Tween Fade(SpriteRenderer renderer, float alpha, float seconds, Ease ease = Ease.OutQuad) =>
        Add(new Tween { kind = Kind.Fade, renderer = renderer, toAlpha = alpha, duration = seconds }.SetEase(ease), renderer.GameObject);

    private static Tween Add(Tween t, GameObject target)
    {
        // The target's own world comes first; the current world serves for an object not yet added
        // to one.
        var world = target.world ?? World.Current ?? throw new InvalidOperationException("tweens need a running world");
        world.Tweens.Add(t);
        return t;
    }

    internal GameObject? Target => transform?.GameObject ?? renderer?.gameObject;

    /// <summary>Advances by <paramref name="dt"/>; returns false once finished or stopped.</summary>
    internal bool Advance(float dt)
    {
        if (!IsPlaying) return false;
        var target = Target;
        if (target == null || !GameObject.IsAlive(target)) { IsPlaying = false; return false; }
        // The start is read at the first step, not at creation, so changes made to the value in
        // between are respected.
        if (!begun)
        {
            begun = true;
            switch (kind)
            {
                case Kind.Move: from = transform!.Position; break;
                case Kind.MoveLocal: from = transform!.LocalPosition; break;
                case Kind.Scale: from = transform!.LocalScale; break;
                case Kind.Fade: fromAlpha = renderer!.Color.A; break;
            }
        }
        elapsed += dt;
        // A duration of zero or less goes straight to the end value on the first step. Capping at
        // 1 keeps a long frame from running past the end.
        float t = duration <= 0 ? 1f : Math.Min(1f, elapsed / duration);
        float e = Easing.Evaluate(Ease, t);
        // Lerp does not clamp, so a curve that passes 1 overshoots the target as intended. At half
        // time OutQuad gives 0.75, which puts a move from 0 to 10 at 7.5.
        switch (kind)
        {
            case Kind.Move: transform!.Position = Vector3.Lerp(from, to, e); break;
            case Kind.MoveLocal: transform!.LocalPosition = Vector3.Lerp(from, to, e); break;
            case Kind.Scale: transform!.LocalScale = Vector3.Lerp(from, to, e); break;
            // Only alpha is replaced in the current colour, so other code may change the tint
            // during a fade.
            case Kind.Fade: renderer!.Color = renderer.Color.WithAlpha(fromAlpha + (toAlpha - fromAlpha) * e); break;
        }
        if (t < 1f) return true;
        // Cleared before the action runs, so the action sees a finished tween and may start a new
        // one.
        IsPlaying = false;
        onComplete?.Invoke();
        return false;
    }
}
