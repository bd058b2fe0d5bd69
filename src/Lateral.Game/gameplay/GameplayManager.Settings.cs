/*
 * Opens and closes the settings popup over the gameplay screen, pairing the game's popup state on
 * entry and exit, and hands the music, sound and vibration indicator pairs to SettingToggles.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    public void ClickButtonSetting()
    {
        // Closing the popup does not bring the overlay back; level 5's can return when that level
        // loads again, as its key is written only by the hint.
        HideTutorial();
        GameManager.Instance.EnterPopupState();
        GameManager.Instance.PlaySound(Sound.Button);
        RefreshSettingIndicators();
        PopupSetting?.SetActive(true);
    }

    public void ClickButtonCloseSetting()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        GameManager.Instance.LeavePopupState();
        PopupSetting?.SetActive(false);
    }

    public void ButtonMusic() => SettingToggles.Music(musicOn, musicOff);
    public void ButtonSound() => SettingToggles.Effects(soundOn, soundOff);
    public void ButtonVibrate() => SettingToggles.Vibration(vibrateOn, vibrateOff);

    /// <summary>Shows the stored state when the popup opens, not the layout's.</summary>
    public void RefreshSettingIndicators() => SettingToggles.ShowAll(musicOn, musicOff, soundOn, soundOff, vibrateOn, vibrateOff);
}
