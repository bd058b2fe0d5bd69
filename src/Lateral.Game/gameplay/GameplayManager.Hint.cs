using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>The hint button: free once on level 5 (its tutorial), otherwise after a rewarded video.</summary>
    public void ClickButtonHint()
    {
        var gm = GameManager.Instance;
        gm.gameState = GameState.PLAYING;
        gm.PlaySound(2);
        if (currentLevel == 5 && Prefs.GetInt(Constant.FIRSTTUT_LV5, 0) == 0)
        {
            Prefs.SetInt(Constant.FIRSTTUT_LV5, 1);
            btnHint?.SetActive(false);
            tutorial_lv5?.SetActive(false);
            ShowDrawHint();
            return;
        }
        AdsManager.instance?.ShowRewardVideo(ShowHintSuccess, Constant.REWARDADS_HINT);
    }

    /// <summary>The reward: marks the level as helped and shows the loaded level kind's hint.</summary>
    public void ShowHintSuccess()
    {
        useHint = true;
        btnHint?.SetActive(false);
        switch (mode)
        {
            case Mode.DRAW: ShowDrawHint(); break;
            case Mode.DRAG: ShowDragHint(); break;
            case Mode.ZOOM: ShowZoomHint(); break;
            case Mode.ZOOM2: ShowZoom2Hint(); break;
            case Mode.SEARCH: ShowSearchHint(); break;
            case Mode.FIND: ShowFindHint(); break;
            case Mode.DELETE: ShowDeleteHint(); break;
        }
    }

    // Each level kind implements its hint call beside its controller; a kind not built in shows nothing.
    partial void ShowDrawHint();
    partial void ShowDragHint();
    partial void ShowZoomHint();
    partial void ShowZoom2Hint();
    partial void ShowSearchHint();
    partial void ShowFindHint();
    partial void ShowDeleteHint();
}
