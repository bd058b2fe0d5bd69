using System.Numerics;

namespace Lateral.Engine;

/// <summary>The running world's input for this frame. Positions are window pixels.</summary>
public static class Input
{
    private static readonly InputState s_none = new();
    private static InputState S => World.Current?.Input ?? s_none;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    public static bool PointerIsTouch => S.PointerIsTouch;
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKey(Key key) => S.GetKey(key);
    /// <summary>Characters typed this frame (none while a text field has the focus).</summary>
    public static string TypedText => World.Current?.Ui.Focused != null ? "" : S.TypedText;
}
