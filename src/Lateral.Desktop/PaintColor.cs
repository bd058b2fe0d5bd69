/*
 * Multiplies colour channels by a clamped alpha, or ignores alpha for opaque colours, then
 * converts each to a byte.
 */
using Lateral.Engine;
using RlColor = Raylib_cs.Color;

namespace Lateral.Desktop;

/// <summary>Engine colours as the premultiplied 8-bit colours every draw call takes.</summary>
internal static class PaintColor
{
    public static RlColor Premultiplied(Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new RlColor(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));
    }

    public static RlColor Opaque(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), (byte)255);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 128, not 127.
    /// </summary>
    private static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
