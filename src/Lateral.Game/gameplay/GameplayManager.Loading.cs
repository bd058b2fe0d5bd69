using System.Globalization;
using Analytics;
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>Opens the screen on the highest unlocked level (or the stored one, when the layout starts past it).</summary>
    public void Play()
    {
        GameManager.Instance.gameState = GameState.PLAYING;
        int max = Progress.MaxLevel;
        int level = currentLevel > max ? Prefs.GetInt(Constant.CURRENTLEVEL, 1) : max;
        ClickLevel(level);
    }

    /// <summary>Makes <paramref name="level"/> current and loads it, if it is unlocked.</summary>
    public void ClickLevel(int level)
    {
        GameManager.Instance.gameState = GameState.PLAYING;
        if (Progress.MaxLevel < level) return;
        Prefs.SetInt(Constant.CURRENTLEVEL, level);
        SetupLevel();
    }

    /// <summary>Shown over the picture while a level chosen from the level grid loads.</summary>
    public GameObject? loading;
    private int _openLevel;
    private int _openAfterFrame;

    /// <summary>
    /// A level chosen from the level grid. One whose template and art are not in memory (not the level on
    /// screen, the look-ahead's or a built template) takes a longer frame to place: the loading state shows in the frame drawn
    /// now, and the level is placed in the next one.
    /// </summary>
    public void OpenLevel(int level)
    {
        if (Progress.MaxLevel < level) return;
        var path = "Levels/Level" + level.ToString(CultureInfo.InvariantCulture);
        // The level on screen holds its own art, so placing it again is quick too.
        if (loading == null || level == PreparedLevel || level == currentLevel || World!.Content.IsTemplateReady(path))
        {
            ClickLevel(level);
            return;
        }
        Prefs.SetInt(Constant.CURRENTLEVEL, level);
        currentLevel = level;
        if (textLevel != null) textLevel.Content = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        if (textQuest != null) textQuest.Content = "";
        // Nothing of the old level acts meanwhile.
        GameManager.Instance.gameState = GameState.SETTING;
        loading.SetActive(true);
        _openLevel = level;
        _openAfterFrame = World.Clock.frameCount;
    }

    /// <summary>Whether a level chosen from the grid is waiting for its frame to be placed.</summary>
    public bool OpeningLevel => _openLevel != 0;

    /// <summary>Places the level <see cref="OpenLevel"/> put off, once its loading state has been drawn.</summary>
    public override void Update()
    {
        if (_openLevel == 0 || World!.Clock.frameCount <= _openAfterFrame) return;
        ClickLevel(_openLevel);
    }

    /// <summary>Loads the level stored under "CurrentLevel" as the only child of the level holder.</summary>
    public void SetupLevel()
    {
        // The previous level's win may still have its next button and rate prompt to come; they are not this level's.
        CancelInvoke(ShowButtonNext);
        CancelInvoke(ShowPopRateUs);
        _openLevel = 0;
        loading?.SetActive(false);
        useHint = false;
        var gm = GameManager.Instance;
        currentLevel = Prefs.GetInt(Constant.CURRENTLEVEL, 1);
        if (gm.maxLevel < currentLevel) currentLevel = gm.maxLevel;
        var number = currentLevel.ToString(CultureInfo.InvariantCulture);
        if (textLevel != null) textLevel.Content = "LEVEL " + number;
        HideTutorial();
        btnHint?.SetActive(true);
        fxWin?.SetActive(false);
        btnNext?.SetActive(false);
        iconTrue?.SetActive(false);

        if (parentLevel != null)
        {
            // The old level goes at the end of the frame, so both live side by side until then.
            var holder = parentLevel.Transform;
            for (int i = 0; i < holder.ChildCount; i++)
            {
                var child = holder.GetChild(i).GameObject;
                if (child.IsDestroyed) continue;
                Destroy(child);
                break;
            }
        }

        var template = World!.Content.LoadTemplate("Levels/Level" + number);
        if (template != null)
        {
            if (textQuest != null) textQuest.Content = template.GetComponent<TextLevelManager>()?.QuestEN ?? "";
            var level = World.Instantiate(template, parentLevel?.Transform);
            level.Transform.LocalScale = new System.Numerics.Vector3(gm.ratioScale, gm.ratioScale, 1);
        }
        ReleasePrepared();

        ShowFirstVisitTutorial();

        Tracker.LogEvent(new Feature_LEVEL_STATUS
        {
            eventName = Feature_LEVEL_STATUS.EVENT_NAME.level_status,
            action_name = Feature_LEVEL_STATUS.ACTION_NAME._start,
            use_help = Feature_LEVEL_STATUS.USE_HELP.NONE,
            level = number,
        });
    }

    /// <summary>The tutorial overlay of a level's first visit: the first matching row wins.</summary>
    private void ShowFirstVisitTutorial()
    {
        if (!Prefs.HasKey(Constant.FIRSTTUT_LV1) && currentLevel == 1)
        {
            Prefs.SetInt(Constant.FIRSTTUT_LV1, 1);
            tutorial_lv1?.SetActive(true);
            btnHint?.SetActive(false);
        }
        else if (!Prefs.HasKey(Constant.FIRSTTUT_LV5) && currentLevel == 5)
        {
            tutorial_lv5?.SetActive(true);
        }
        else if (!Prefs.HasKey(Constant.FIRSTTUT_LV6) && currentLevel == 6)
        {
            Prefs.SetInt(Constant.FIRSTTUT_LV6, 0);
            tutorial_lv6?.SetActive(true);
            btnHint?.SetActive(false);
        }
        else if (!Prefs.HasKey(Constant.FIRSTTUT_LV11) && currentLevel == 11)
        {
            Prefs.SetInt(Constant.FIRSTTUT_LV11, 0);
            tutorial_lv11?.SetActive(true);
            btnHint?.SetActive(false);
        }
        else if (!Prefs.HasKey(Constant.FIRSTTUT_LV16) && currentLevel == 16)
        {
            Prefs.SetInt(Constant.FIRSTTUT_LV16, 0);
            tutorial_lv16?.SetActive(true);
            LoadedKind?.ShowTutorial();
            btnHint?.SetActive(false);
        }
    }

    /// <summary>Whether a first-visit tutorial overlay is up.</summary>
    public bool TutorialShowing =>
        Showing(tutorial_lv1) || Showing(tutorial_lv5) || Showing(tutorial_lv6) || Showing(tutorial_lv11) || Showing(tutorial_lv16);

    private static bool Showing(GameObject? overlay) => overlay != null && GameObject.IsAlive(overlay) && overlay.ActiveInHierarchy;

    // Asked on every press, so kept rather than made each time.
    private GameObject?[]? _overlays;

    /// <summary>Whether a window point lies on a drawn element (a bubble, a hand, a ring) of a tutorial overlay that is up.</summary>
    public bool OnTutorial(System.Numerics.Vector2 window)
    {
        _overlays ??= new[] { tutorial_lv1, tutorial_lv5, tutorial_lv6, tutorial_lv11, tutorial_lv16 };
        foreach (var overlay in _overlays)
        {
            if (!Showing(overlay)) continue;
            var canvas = overlay!.Transform.Parent?.GameObject.GetComponent<Canvas>();
            if (canvas != null && Drawn(overlay.Transform, canvas.WindowToFrame(window))) return true;
        }
        return false;
    }

    private static bool Drawn(Transform t, System.Numerics.Vector2 frame)
    {
        if (!t.GameObject.ActiveSelf) return false;
        var rect = t.GameObject.GetComponent<RectTransform>();
        if (rect != null && t.GameObject.GetComponent<Image>() != null && rect.GetRect().Contains(frame)) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (Drawn(t.GetChild(i), frame)) return true;
        return false;
    }

    /// <summary>The first item ticked on a pick level: the first level's tutorial has done its work, and the hint button it hid comes back.</summary>
    public void EndTapTutorial()
    {
        if (tutorial_lv1 == null || !tutorial_lv1.ActiveSelf) return;
        tutorial_lv1.SetActive(false);
        if (!iswin) btnHint?.SetActive(true);
    }

    public void HideTutorial()
    {
        tutorial_lv1?.SetActive(false);
        tutorial_lv5?.SetActive(false);
        tutorial_lv6?.SetActive(false);
        tutorial_lv11?.SetActive(false);
        tutorial_lv16?.SetActive(false);
    }
}
