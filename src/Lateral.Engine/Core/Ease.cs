/*
 * Names the curves that Easing.Evaluate can apply to a tween's progress.
 */
namespace Lateral.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    OutBounce,
}
