using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The pinch step shared by the zoom components. The scale always comes from the pinch's start (the
/// fingers' distance and the object's scale when a finger went down), never accumulated frame by frame.
/// </summary>
internal static class PinchStep
{
    /// <summary>Below this many window pixels the fingers count as one point, too close to measure a spread from.</summary>
    public const float MinFingerDistance = 1f;

    /// <summary>One frame with exactly two touches; true when the object was scaled this frame.</summary>
    public static bool Run(GameObject? target, float minScale, float maxScale,
        ref float initialFingersDistance, ref float scaleFactor, ref Vector2 scale, ref Vector2 initialScale)
    {
        if (GameManager.Instance.gameState != GameState.PLAYING || Input.TouchCount != 2 || target == null) return false;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float distance = Vector2.Distance(a.Position, b.Position);
        if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            TakeStart(target, distance, ref initialFingersDistance, ref initialScale);
            return false;
        }
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return false;
        if (initialFingersDistance < MinFingerDistance)
        {
            // Fingers that landed on one point give no distance to divide by: the spread is measured
            // from the first frame they are apart.
            TakeStart(target, distance, ref initialFingersDistance, ref initialScale);
            return false;
        }
        scaleFactor = distance / initialFingersDistance;
        var next = initialScale * scaleFactor;
        scale = new Vector2(Clamp(next.X, minScale, maxScale), Clamp(next.Y, minScale, maxScale));
        target.Transform.LocalScale = new Vector3(scale.X, scale.Y, 0f);
        return true;
    }

    private static void TakeStart(GameObject target, float distance, ref float initialFingersDistance, ref Vector2 initialScale)
    {
        initialFingersDistance = distance;
        var s = target.Transform.LocalScale;
        initialScale = new Vector2(s.X, s.Y);
    }

    // Math.Clamp throws when the bounds are crossed; a layout with min above max is reported by validate
    // and plays with the upper bound.
    private static float Clamp(float v, float min, float max) => MathF.Min(MathF.Max(v, min), max);

    public static bool Reached(Vector2 scale, Vector2 win) => scale.X >= win.X && scale.Y >= win.Y;

    /// <summary>The layout checks both pinch components share.</summary>
    public static void Validate(List<string> problems, GameObject? target, float minScale, float maxScale, Vector2 win)
    {
        if (target == null) problems.Add("m_objectt is missing: the pinch has nothing to scale");
        if (minScale > maxScale) problems.Add($"m_minScale {minScale} is above m_maxScale {maxScale}");
        if (win.X > maxScale || win.Y > maxScale)
            problems.Add($"ScaleWin ({win.X}, {win.Y}) can never be reached: the scale stops at m_maxScale {maxScale}");
    }
}
