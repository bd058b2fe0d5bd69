/*
 * Checks that tweens reach their targets, follow their easing curves and stop when their target
 * goes away. Tweens are started through static calls and advance only as the test steps the world,
 * 50 frames to a second, so durations translate directly into frame counts. Completion callbacks
 * increment local counters, which show both that a callback ran and that it ran just once.
 */
using System.Numerics;
using Lateral.Engine;
using Xunit;
using static Lateral.Tests.Engine.TestWorld;

namespace Lateral.Tests.Engine;

public sealed class TweenTests
{
    private const float Dt = 1f / 50;

    private static void Steps(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void Move_scale_and_fade_land_exactly_on_their_targets_and_complete_once(Ease ease)
    {
        var (world, _) = Create();
        var mover = world.Add(Obj("Mover", null).At(0.1f, 0.2f));
        var grower = world.Add(Obj("Grower", null));
        // The starting values and targets are mostly fractions that floats can't hold exactly, so
        // a final value computed by interpolation could miss the target by a rounding error.
        grower.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        var fader = new SpriteRenderer { Color = new Color(1, 1, 1, 0.9f) };
        world.Add(Obj("Fader", null, fader));
        int moved = 0, scaled = 0, faded = 0;
        var moveTarget = new Vector3(0.7f, -1.3f, 0);
        var scaleTarget = new Vector3(1.7f, 0.1f, 1);

        Tween.Move(mover.Transform, moveTarget, 0.7f, ease).OnComplete(() => moved++);
        Tween.Scale(grower.Transform, scaleTarget, 0.9f, ease).OnComplete(() => scaled++);
        Tween.Fade(fader, 0.3f, 1.1f, ease).OnComplete(() => faded++);

        // Ten frames are 0.2 s, short of the shortest duration, 0.7 s, so no callback may have
        // run.
        Steps(world, 10);
        Assert.Equal((0, 0, 0), (moved, scaled, faded));
        // Sixty frames in total make 1.2 s, just past the longest tween at 1.1 s.
        Steps(world, 50);

        // These comparisons have no tolerance: the last frame must leave the target value itself,
        // even for an ease that overshoots on the way.
        Assert.Equal(moveTarget, mover.Transform.Position);
        Assert.Equal(scaleTarget, grower.Transform.LocalScale);
        Assert.Equal(0.3f, fader.Color.A);
        Assert.Equal((1, 1, 1), (moved, scaled, faded));
        Assert.Equal(0, world.Tweens.Count);

        // Steps on after the tweens have left the list, to catch a callback that runs again.
        Steps(world, 20);
        Assert.Equal((1, 1, 1), (moved, scaled, faded));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected)
    {
        // Compares to five decimals. InQuad squares its input, so 0.25 gives 0.0625, while OutBack
        // is already above 1 at the halfway point.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData("move", "the object")]
    [InlineData("fade", "the object")]
    [InlineData("move", "its parent")]
    public void A_tween_whose_target_is_destroyed_stops_silently(string kind, string destroyed)
    {
        var (world, _) = Create();
        var parent = world.Add(Obj("Parent", null));
        var renderer = new SpriteRenderer();
        var target = world.Add(Obj("Target", null, renderer), parent.Transform);
        int completed = 0;
        var tween = kind == "move" ? Tween.Move(target.Transform, new Vector3(5, 0, 0), 0.5f) : Tween.Fade(renderer, 0f, 0.5f);
        tween.OnComplete(() => completed++);

        // Five frames are 0.1 s of a 0.5 s tween, so the target disappears midway; the 40 frames
        // after it run well past the planned end. Destroying the parent takes the target with it.
        Steps(world, 5);
        world.Destroy(destroyed == "the object" ? target : parent);
        Steps(world, 40);

        Assert.Equal(0, completed);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, world.Tweens.Count);
    }
}
