using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The settings panel opened from the menu: the settings popup replaces the menu while it is open.
/// It leaves the game state and the tutorials alone.
/// </summary>
public sealed class SettingGame : Behaviour
{
    public GameObject? PopupSetting;
    public GameObject? PopupMenu;
    public GameObject? musicOn, musicOff, soundOn, soundOff, vibrateOn, vibrateOff;

    public void ClickButtonSetting()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        SettingToggles.ShowAll(musicOn, musicOff, soundOn, soundOff, vibrateOn, vibrateOff);
        PopupSetting?.SetActive(true);
        PopupMenu?.SetActive(false);
    }

    public void ClickButtonCloseSetting()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        PopupSetting?.SetActive(false);
        PopupMenu?.SetActive(true);
    }

    public void ButtonMusic() => SettingToggles.Music(musicOn, musicOff);
    public void ButtonSound() => SettingToggles.Effects(soundOn, soundOff);
    public void ButtonVibrate() => SettingToggles.Vibration(vibrateOn, vibrateOff);
}
