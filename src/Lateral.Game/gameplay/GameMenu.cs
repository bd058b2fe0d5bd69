using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The gameplay screen's menu: opened by the menu button or Esc, with Continue, Settings, Levels and Quit.
/// Esc closes whatever popup is on top first. While the menu or a popup is open the game is in the
/// setting state; closing returns to the state it found (a won level stays won).
/// </summary>
public sealed class GameMenu : Behaviour
{
    public GameObject? PopupMenu;
    public GameObject? PopupLevels;
    public GameObject? MenuSettings;
    public SettingGame? settings;
    public LevelSelect? levels;

    public bool IsOpen => (PopupMenu?.ActiveSelf ?? false) || (PopupLevels?.ActiveSelf ?? false) || (MenuSettings?.ActiveSelf ?? false);

    public override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        var gm = GameplayManager.Instance;
        if (gm.popupRate != null && gm.popupRate.ActiveSelf && !gm.closeRate) gm.ClosePopRate();
        else if (gm.PopupSetting != null && gm.PopupSetting.ActiveSelf) gm.ClickButtonCloseSetting();
        else if (MenuSettings != null && MenuSettings.ActiveSelf) settings?.ClickButtonCloseSetting();
        else if (PopupLevels != null && PopupLevels.ActiveSelf) CloseLevels();
        else if (PopupMenu != null && PopupMenu.ActiveSelf) CloseMenu();
        else OpenMenu();
    }

    public void OpenMenu()
    {
        var gm = GameplayManager.Instance;
        gm.HideTutorial();
        GameManager.Instance.EnterPopupState();
        GameManager.Instance.PlaySound(Sound.Button);
        PopupMenu?.SetActive(true);
    }

    public void CloseMenu()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        PopupMenu?.SetActive(false);
        PopupLevels?.SetActive(false);
        MenuSettings?.SetActive(false);
        GameManager.Instance.LeavePopupState();
    }

    public void OpenLevels()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        levels?.Refresh();
        PopupMenu?.SetActive(false);
        PopupLevels?.SetActive(true);
    }

    public void CloseLevels()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        PopupLevels?.SetActive(false);
        PopupMenu?.SetActive(true);
    }

    /// <summary>Quit: the game ends as when its window is closed (play time saved, the window's place remembered).</summary>
    public void Quit()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        World?.RequestQuit();
    }

    /// <summary>A level cell: unlocked levels open and the menu closes; locked ones do nothing.</summary>
    public void ChooseLevel(int level)
    {
        if (level > Progress.MaxLevel) return;
        CloseMenu();
        GameplayManager.Instance.OpenLevel(level);
    }
}
