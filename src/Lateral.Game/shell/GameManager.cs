using Analytics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The one game-wide manager: music and effect sounds, the screen-ratio scale levels are drawn at, the
/// game state level input obeys, the play-time account, screen switching and plain analytics events.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>
    /// A setting that opens levels beyond <see cref="maxLevel"/> while they are being built (the solution
    /// replays and screenshots use it); smaller values change nothing.
    /// </summary>
    public const string LastLevelSetting = "Levels:Last";

    public int maxLevel;
    public AudioSource? audioBG;
    public AudioClip[] audiolist = Array.Empty<AudioClip>();
    public List<AudioSource> audiosource = new();
    public int startTimePlay;
    public int timePlay;
    public bool loadRemoveConfigSuccess;
    public float ratioScale = 1.0f;
    public bool analyticsReady;
    public GameState gameState = GameState.IDLE;

    private GameState _stateBeforePopup = GameState.PLAYING;
    private readonly HashSet<int> _missingSounds = new();
    private bool _audioBuilt;

    public override void Awake()
    {
        Time.TargetFrameRate = 50;
        GameObject.MarkSurvivesScreenSwitch();
        if (int.TryParse(World?.Settings.GetString(LastLevelSetting), out int last) && last > maxLevel) maxLevel = last;
    }

    public override void Start()
    {
        startTimePlay = (int)Time.Elapsed;
        PlayAudio();
        SetupMusic();
        SetupSound();
        ratioScale = RatioScaleFor(Screen.Width, Screen.Height);
    }

    /// <summary>1.0 for screens at least 0.56 wide per unit of height, else 0.9.</summary>
    public static float RatioScaleFor(float width, float height)
    {
        float quotient = width / height;
        return (double)quotient >= 0.56 ? 1.0f : 0.9f;
    }

    /// <summary>A popup or the menu opens: level input stops, and the state it found is kept for its close.</summary>
    public void EnterPopupState()
    {
        if (gameState != GameState.SETTING) _stateBeforePopup = gameState;
        gameState = GameState.SETTING;
    }

    /// <summary>
    /// A popup or the menu closes: the game returns to the state the popup found, so a won level stays won.
    /// A state set while it was open (a win reported under it) is kept.
    /// </summary>
    public void LeavePopupState()
    {
        if (gameState == GameState.SETTING) gameState = _stateBeforePopup;
    }

    public void PlayAudio()
    {
        if (_audioBuilt) return;
        _audioBuilt = true;
        for (int i = 0; i < audiolist.Length; i++)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = audiolist[i];
            source.TraceIndex = i;
            audiosource.Add(source);
        }
    }

    public void PlaySound(int i)
    {
        if (i < 0 || i >= audiosource.Count)
        {
            // The layout is meant to supply a clip per index; a gap plays nothing and says so once.
            if (_missingSounds.Add(i)) Log.Info($"no sound clip for index {i}");
            return;
        }
        audiosource[i].Play();
    }

    public void SetupMusic()
    {
        if (audioBG == null) return;
        audioBG.Volume = Volume(Constant.MusicVolume);
        if (Prefs.GetInt(Constant.MusicMute, 0) != 0) audioBG.Stop();
        else audioBG.Play();
    }

    public void SetupSound()
    {
        float volume = Prefs.GetInt(Constant.SoundMute, 0) != 0 ? 0f : Volume(Constant.SoundVolume);
        foreach (var s in audiosource) s.Volume = volume;
    }

    /// <summary>A stored volume as 0..1 (full when unset).</summary>
    public static float Volume(string key) => Math.Clamp(Prefs.GetInt(key, 100), 0, 100) / 100f;

    public void LoadScene(string name) => World!.LoadScreen(name);

    public void LogAnalyticsEvent(string name)
    {
        if (!analyticsReady) return;
        World?.Services.Get<IAnalyticsService>()?.LogEvent(name);
    }

    public void SaveTimePlay()
    {
        int total = Prefs.GetInt(Constant.ANALYTICS_USER_TIME_PLAY, 0) + (int)(Time.Elapsed - (float)startTimePlay);
        timePlay = total;
        Prefs.SetInt(Constant.ANALYTICS_USER_TIME_PLAY, total);
        startTimePlay = (int)Time.Elapsed;
        Log.Info("TimePLay :" + total);
        Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.time_play, value = total.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) SaveTimePlay();
    }

    public override void OnApplicationQuit() => SaveTimePlay();
}
