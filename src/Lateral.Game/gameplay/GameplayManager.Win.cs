using System.Collections;
using System.Globalization;
using Analytics;
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    private static readonly int[] s_rateMilestones = { 20, 50, 100, 200 };

    /// <summary>Shows the win, unlocks the next level, reports it, and shows the next button after <paramref name="timeDelay"/> s.</summary>
    public void WinLevel(float timeDelay)
    {
        iswin = true;
        var gm = GameManager.Instance;
        gm.PlaySound(Sound.Win);
        HideTutorial();
        fxWin?.SetActive(true);
        iconTrue?.SetActive(true);
        btnHint?.SetActive(false);
        Invoke(ShowButtonNext, timeDelay);
        gm.gameState = GameState.END;
        PrepareNextLevel();

        var number = currentLevel.ToString(CultureInfo.InvariantCulture);
        if (Progress.MaxLevel <= currentLevel)
        {
            Prefs.SetInt(Constant.MAXLEVEL, currentLevel + 1);
            Log.Info("USER_PROPERTIES_UnlockLevel :" + number);
            Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.unlock_level, value = number });
        }
        if (Array.IndexOf(s_rateMilestones, currentLevel) >= 0 && Prefs.GetInt(Constant.KeyStar, 0) < 5)
            Invoke(ShowPopRateUs, 1.5f);

        int days = UILogin7Day.instance?.countLogin ?? 0;
        if (days <= 1) gm.LogAnalyticsEvent(AnalyticsNames.WinLevel(number, days));

        Tracker.LogEvent(new Feature_LEVEL_STATUS
        {
            eventName = Feature_LEVEL_STATUS.EVENT_NAME.level_status,
            action_name = Feature_LEVEL_STATUS.ACTION_NAME._finish,
            use_help = useHint ? Feature_LEVEL_STATUS.USE_HELP._yes : Feature_LEVEL_STATUS.USE_HELP._no,
            level = number,
        });
    }

    public void ShowButtonNext() => btnNext?.SetActive(true);

    public void ClickButtonNext()
    {
        var gm = GameManager.Instance;
        gm.gameState = GameState.PLAYING;
        gm.PlaySound(Sound.Button);
        if (currentLevel >= gm.maxLevel)
        {
            // It stays until the player closes it or takes one of its ways on.
            commingSoon?.SetActive(true);
            gm.gameState = GameState.END;
            return;
        }
        // Without the start-up screen's managers (a screen opened on its own) the level simply advances.
        int adFree = RemoteConfigControl.instance?.level_no_ads ?? 3;
        var ads = AdsManager.instance;
        if (currentLevel <= adFree || ads == null) AdvanceLevel();
        else ads.ShowAdUnit(AdvanceLevel, Constant.FORCEADS_NEXT_LEVEL);
    }

    /// <summary>The advance step, reading the current level when it runs.</summary>
    private void AdvanceLevel()
    {
        Prefs.SetInt(Constant.CURRENTLEVEL, currentLevel + 1);
        SetupLevel();
    }

    public void HideCommingSoon()
    {
        if (commingSoon != null && commingSoon.ActiveSelf) GameManager.Instance.PlaySound(Sound.Button);
        commingSoon?.SetActive(false);
    }

    /// <summary>From the note after the last level: the game again from level 1, every level staying open.</summary>
    public void PlayAgainFromStart()
    {
        HideCommingSoon();
        ClickLevel(1);
    }

    /// <summary>From the note after the last level: the level grid, through the menu it belongs to.</summary>
    public void ComingSoonLevels()
    {
        HideCommingSoon();
        var menu = GetComponent<GameMenu>();
        if (menu == null) return;
        menu.OpenMenu();
        menu.OpenLevels();
    }

    public void Hideobject()
    {
        iconTrue?.SetActive(false);
        fxWin?.SetActive(false);
    }

    public void ShowPopRateUs()
    {
        closeRate = false;
        popupRate?.SetActive(true);
        Rate?.SetActive(true);
        Rate_success?.SetActive(false);
        foreach (var star in _Star) star.Sprite = starOff;
    }

    /// <summary>A star button: <paramref name="index"/> stars chosen (clamped to 1..5).</summary>
    public void Rate_Star(int index)
    {
        index = Math.Clamp(index, 1, 5);
        GameManager.Instance.PlaySound(Sound.Button);
        Prefs.SetInt(Constant.KeyStar, index);
        for (int i = 0; i < _Star.Length; i++) _Star[i].Sprite = i < index ? starOn : starOff;
        StartSequence(ShowRateSuccess());
        if (index > 4) OpenStorePage();
    }

    private readonly Wait _rateThanksWait = Wait.Seconds(1f);
    private readonly Wait _rateCloseWait = Wait.Seconds(0.5f);

    public IEnumerator ShowRateSuccess()
    {
        yield return _rateThanksWait;
        Rate?.SetActive(false);
        Rate_success?.SetActive(true);
        yield return _rateCloseWait;
        if (!closeRate) ClosePopRate();
    }

    public void ClosePopRate()
    {
        GameManager.Instance.PlaySound(Sound.Button);
        closeRate = true;
        Invoke(HideRate, 0.3f);
    }

    public void HideRate() => popupRate?.SetActive(false);

    /// <summary>The store's details page of this game, from the base URL setting and the application identifier.</summary>
    private void OpenStorePage()
    {
        var device = World?.Services.Get<IDevice>();
        if (device == null) return;
        var url = StoreLink.Build(World!.Settings.GetString("Store:DetailsUrl"), device.ApplicationIdentifier);
        if (url == null)
        {
            Log.Info("store link refused: Store:DetailsUrl must be an https address");
            return;
        }
        device.OpenUrl(url);
    }
}
