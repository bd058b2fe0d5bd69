using Lateral.Engine;

namespace Lateral.Game;

/// <summary>The on/off settings both settings panels share: stored as 0 (on) or 1 (off).</summary>
public static class SettingToggles
{
    public static void Flip(string key) => Prefs.SetInt(key, Prefs.GetInt(key, 0) == 0 ? 1 : 0);

    public static void Show(string key, GameObject? on, GameObject? off)
    {
        bool isOff = Prefs.GetInt(key, 0) != 0;
        on?.SetActive(!isOff);
        off?.SetActive(isOff);
    }
}
