using System.Collections;
using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The start-up screen: shows the version, waits, and on later starts may show the start-up
/// interstitial before switching to the gameplay screen.
/// </summary>
public sealed class Splash : Behaviour
{
    /// <summary>The longest start-up wait taken from remote configuration, in seconds.</summary>
    public const int MaxStartUpWait = 30;

    public Text? textVersion;
    /// <summary>The loading bar's fill, stretched from 0 to full width over the first wait.</summary>
    public RectTransform? loadingFill;

    private float _fillStart;
    private float _fillWidth;

    /// <summary>The gameplay screen and its first level, built on worker threads while the splash waits.</summary>
    public Task? GamePlayAhead { get; private set; }

    public override void Start()
    {
        PrepareGamePlay();
        _fillStart = Time.Elapsed;
        if (loadingFill != null) _fillWidth = loadingFill.Size.X;
        StartSequence(StartUp());
    }

    public override void Update()
    {
        if (loadingFill == null) return;
        // The fill grows from the bar's left end over the two-second wait.
        float t = Math.Clamp((Time.Elapsed - _fillStart) / 2f, 0f, 1f);
        float w = _fillWidth * t;
        loadingFill.Size = new System.Numerics.Vector2(w, loadingFill.Size.Y);
        loadingFill.Position = new System.Numerics.Vector2(-(_fillWidth - w) / 2, loadingFill.Position.Y);
    }

    private IEnumerator StartUp()
    {
        if (textVersion != null) textVersion.Content = "VERSION - " + Constant.VERSION;
        World?.Services.Get<IDevice>()?.KeepScreenOn();
        Time.TargetFrameRate = 50;
        yield return Wait.Seconds(2f);

        if (!Prefs.HasKey(Constant.FIRSTOPEN))
        {
            Prefs.SetInt(Constant.FIRSTOPEN, 1);
            LoadScene();
            yield break;
        }
        if (!GameManager.Instance.loadRemoveConfigSuccess)
        {
            LoadScene();
            yield break;
        }
        Log.Info("load remote config success");
        if (RemoteConfigControl.instance!.startapp_enable == 0)
        {
            LoadScene();
            yield break;
        }
        Log.Info("startapp_enable true");
        int delay = RemoteConfigControl.instance.time_load_startapp;
        if (delay < 0) delay = 6;
        else if (delay > MaxStartUpWait)
        {
            // A served value of hours or years would keep the player on this screen for good.
            Log.Info($"time_load_startapp {delay} is longer than {MaxStartUpWait} s; waiting 6 s instead");
            delay = 6;
        }
        var text = delay.ToString(CultureInfo.InvariantCulture);
        Log.Info("time_load_startapp_" + text);
        yield return Wait.Seconds(delay);
        Log.Info("show start ads" + text);
        if (AdsManager.instance is { } ads) ads.ShowAdUnit(LoadScene, Constant.FORCEADS_OPEN_GAME);
        else LoadScene();
    }

    public void LoadScene() => GameManager.Instance.LoadScene("GamePlay");

    /// <summary>
    /// Rasterises the gameplay screen's art and its first level's on worker threads during the splash's
    /// wait, so the switch finds them cached. The splash holds what was built until it goes.
    /// </summary>
    private void PrepareGamePlay()
    {
        var world = World;
        if (world == null || !world.Settings.GetBool(GameplayManager.LookAheadSetting, true)) return;
        int level = Math.Clamp(Prefs.GetInt(Constant.MAXLEVEL, 1), 1, Math.Max(1, GameManager.Instance.maxLevel));
        var built = Task.WhenAll(
            world.Content.PrepareScreen("GamePlay"),
            world.Content.PrepareTemplate("Levels/Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // A window sends the built art to the GPU during the rest of the wait.
        built.ContinueWith(t => world.Post(() =>
        {
            if (!GameObject.IsAlive(this)) return;
            foreach (var r in t.Result)
                if (r is { } prepared) world.UploadAhead(prepared.Prototype);
        }), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        GamePlayAhead = built;
    }
}
