using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    public void ClickButtonSetting()
    {
        HideTutorial();
        GameManager.Instance.EnterPopupState();
        GameManager.Instance.PlaySound(2);
        RefreshSettingIndicators();
        PopupSetting?.SetActive(true);
    }

    public void ClickButtonCloseSetting()
    {
        GameManager.Instance.PlaySound(2);
        GameManager.Instance.LeavePopupState();
        PopupSetting?.SetActive(false);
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

    /// <summary>Shows the stored state when the popup opens, not the layout's.</summary>
    public void RefreshSettingIndicators()
    {
        SetupMusicSetting();
        SetupSoundSetting();
        SetupVibrateSetting();
    }
}
