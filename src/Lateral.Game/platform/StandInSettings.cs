/*
 * Turns setting text into a bool or a number of seconds. A missing key gives the default silently,
 * while text that is present but unusable, even empty, also calls the log.
 */
using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>Reads the stand-ins' settings; an impossible value is reported in one line naming the setting, and the default is used.</summary>
internal static class StandInSettings
{
    /// <summary>
    /// Ignores case and outer spaces, so " Yes " gives true.
    /// </summary>
    public static bool ReadBool(Settings settings, string key, bool defaultValue, Action<string> log)
    {
        if (!settings.Contains(key)) return defaultValue;
        var text = settings.GetString(key).Trim();
        switch (text.ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": return true;
            case "false" or "0" or "no" or "off": return false;
            default:
                log($"setting {key} = \"{text}\" is not true or false; using {(defaultValue ? "true" : "false")}");
                return defaultValue;
        }
    }

    public static float ReadSeconds(Settings settings, string key, float defaultValue, Action<string> log)
    {
        if (!settings.Contains(key)) return defaultValue;
        var text = settings.GetString(key).Trim();
        // The invariant culture makes "1.5" parse alike on every machine; "1,5", "-1" and "NaN"
        // are refused. The upper bound stops 1e39 from becoming infinity in the cast.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0 && v <= float.MaxValue)
            return (float)v;
        log($"setting {key} = \"{text}\" is not a number of seconds of at least 0; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }
}
