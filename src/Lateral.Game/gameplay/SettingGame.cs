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
        GameManager.Instance.PlaySound(2);
        SetupMusicSetting();
        SetupSoundSetting();
        SetupVibrateSetting();
        PopupSetting?.SetActive(true);
        PopupMenu?.SetActive(false);
    }

    public void ClickButtonCloseSetting()
    {
        GameManager.Instance.PlaySound(2);
        PopupSetting?.SetActive(false);
        PopupMenu?.SetActive(true);
    }

    public void ButtonMusic()
    {
        SettingToggles.Flip(Constant.MusicMute);
        SetupMusicSetting();
        GameManager.Instance.SetupMusic();
        GameManager.Instance.PlaySound(2);
    }

    public void ButtonSound()
    {
        SettingToggles.Flip(Constant.SoundMute);
        SetupSoundSetting();
        GameManager.Instance.SetupSound();
        GameManager.Instance.PlaySound(2);
    }

    public void ButtonVibrate()
    {
        SettingToggles.Flip(Constant.VibrateOff);
        SetupVibrateSetting();
        GameManager.Instance.PlaySound(2);
    }

    public void SetupMusicSetting() => SettingToggles.Show(Constant.MusicMute, musicOn, musicOff);
    public void SetupSoundSetting() => SettingToggles.Show(Constant.SoundMute, soundOn, soundOff);
    public void SetupVibrateSetting() => SettingToggles.Show(Constant.VibrateOff, vibrateOn, vibrateOff);
}
