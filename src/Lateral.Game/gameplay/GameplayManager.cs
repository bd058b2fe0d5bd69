using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Runs the gameplay screen: its furniture and the progression through the levels. Split by concern:
/// level loading here and in GameplayManager.Loading.cs; winning, hints, settings and developer aids
/// join in files of their own.
/// </summary>
public sealed partial class GameplayManager : Singleton<GameplayManager>
{
    public Camera? MyCamera;
    public Text? textLevel;
    public Text? textQuest;
    public GameObject? PopupSetting;
    public GameObject? commingSoon; // spelled as the gameplay layout names it
    public GameObject? parentLevel;
    public GameObject? iconTrue;
    public GameObject? fxWin;
    public GameObject? btnNext;
    public GameObject? btnHint;
    public GameObject? musicOn, musicOff, soundOn, soundOff, vibrateOn, vibrateOff;
    public GameObject? popupRate;
    public Sprite? starOn, starOff;
    public Image[] _Star = Array.Empty<Image>();
    public GameObject? Rate, Rate_success;
    public bool closeRate;
    public GameObject? tutorial_lv1, tutorial_lv5, tutorial_lv6, tutorial_lv11, tutorial_lv16;
    public GameObject? hintObject;
    public GameObject? Line;
    public GameObject? Ereaser; // spelled as the gameplay layout names it
    public bool iswin;
    public int currentLevel;
    public GameObject? DrawOn, DragOn, FindOn, DeleteOn, ZoomOn;
    public Mode mode = Mode.DRAW;
    public Camera? camera;
    public InputField? input;
    public int countCheck;
    public bool useHint;

    public override void Awake()
    {
        camera = Camera.Main;
    }

    public override void Start()
    {
        input?.GameObject.SetActive(false);
        var gm = GameManager.Instance;
        if (gm.audioBG != null) gm.audioBG.Volume = 0.5f;
        Play();
    }
}
