using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>The hint button: free once on level 5 (its tutorial), otherwise after a rewarded video.</summary>
    public void ClickButtonHint()
    {
        var gm = GameManager.Instance;
        gm.gameState = GameState.PLAYING;
        gm.PlaySound(Sound.Button);
        if (currentLevel == 5 && Prefs.GetInt(Constant.FIRSTTUT_LV5, 0) == 0)
        {
            Prefs.SetInt(Constant.FIRSTTUT_LV5, 1);
            btnHint?.SetActive(false);
            tutorial_lv5?.SetActive(false);
            LoadedKind?.ShowHint();
            return;
        }
        AdsManager.instance?.ShowRewardVideo(ShowHintSuccess, Constant.REWARDADS_HINT);
    }

    /// <summary>The reward: marks the level as helped and shows the loaded level kind's hint.</summary>
    public void ShowHintSuccess()
    {
        useHint = true;
        btnHint?.SetActive(false);
        LoadedKind?.ShowHint();
    }
}
