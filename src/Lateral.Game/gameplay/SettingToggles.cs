using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The on/off settings both settings panels share (music, sound, vibration): stored as 0 (on) or 1
/// (off), each shown by the panel's on and off indicators. A panel's buttons call these with its own.
/// </summary>
public static class SettingToggles
{
    public static void Flip(string key) => Prefs.SetInt(key, Prefs.GetInt(key, 0) == 0 ? 1 : 0);

    public static void Show(string key, GameObject? on, GameObject? off)
    {
        bool isOff = Prefs.GetInt(key, 0) != 0;
        on?.SetActive(!isOff);
        off?.SetActive(isOff);
    }

    /// <summary>Shows the stored state of all three, not the layout's.</summary>
    public static void ShowAll(GameObject? musicOn, GameObject? musicOff, GameObject? soundOn, GameObject? soundOff, GameObject? vibrateOn, GameObject? vibrateOff)
    {
        Show(Constant.MusicMute, musicOn, musicOff);
        Show(Constant.SoundMute, soundOn, soundOff);
        Show(Constant.VibrateOff, vibrateOn, vibrateOff);
    }

    /// <summary>The music button: flips the setting, shows it, applies it to the music, and clicks.</summary>
    public static void Music(GameObject? on, GameObject? off)
    {
        Flip(Constant.MusicMute);
        Show(Constant.MusicMute, on, off);
        GameManager.Instance.SetupMusic();
        GameManager.Instance.PlaySound(Sound.Button);
    }

    /// <summary>The effects button: flips the setting, shows it, applies it to the effects, and clicks.</summary>
    public static void Effects(GameObject? on, GameObject? off)
    {
        Flip(Constant.SoundMute);
        Show(Constant.SoundMute, on, off);
        GameManager.Instance.SetupSound();
        GameManager.Instance.PlaySound(Sound.Button);
    }

    /// <summary>The vibration button: flips the setting, shows it, and clicks.</summary>
    public static void Vibration(GameObject? on, GameObject? off)
    {
        Flip(Constant.VibrateOff);
        Show(Constant.VibrateOff, on, off);
        GameManager.Instance.PlaySound(Sound.Button);
    }
}
