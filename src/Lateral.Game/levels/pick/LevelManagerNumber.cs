using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A number level: the player sets a counter from 0 to 50 with the up and down buttons and confirms
/// it; the right number wins, a wrong one changes nothing.
/// </summary>
public sealed class LevelManagerNumber : Singleton<LevelManagerNumber>, IValidatable
{
    public const int Highest = 50;

    public Text? textNumber;
    public GameObject? _obj;
    public Canvas? MyCavas;
    public GameObject? btnOK;
    /// <summary>Shown at the win, if set: what the count was about, brought into sight (kept inactive until then).</summary>
    public GameObject? reveal;
    public int Pass;
    public int NumberAmount;

    // The shown text is made again only when the counter changes, so the frame loop does not allocate.
    private int _shownAmount = int.MinValue;
    private string _shownText = "";
    // Digits are read once a frame; Enter presses OK before Update runs, so OK reads them first then.
    private int _digitsFrame = -1;

    public override void Start()
    {
        NumberAmount = 0;
        if (MyCavas != null) MyCavas.WorldCamera = GameplayManager.Instance.MyCamera;
        // Enter confirms, as the OK button does.
        reveal?.SetActive(false);
        var ok = btnOK?.GetComponent<Button>();
        if (ok != null) ok.IsDefault = true;
    }

    public override void Update()
    {
        Keys();
        if (textNumber == null) return;
        if (_shownAmount != NumberAmount)
        {
            _shownAmount = NumberAmount;
            _shownText = NumberAmount.ToString(CultureInfo.InvariantCulture);
        }
        textNumber.Content = _shownText;
    }

    /// <summary>The keyboard: up and down step the counter, digits type it (a digit that would pass the top starts afresh).</summary>
    private void Keys()
    {
        if (GameManager.Instance.gameState != GameState.PLAYING) return;
        if (Input.GetKeyDown(Key.Up)) ButtonUp();
        if (Input.GetKeyDown(Key.Down)) ButtonDown();
        TakeDigits();
    }

    /// <summary>Applies the digits typed this frame, once, whichever of Update and OK comes first.</summary>
    private void TakeDigits()
    {
        if (_digitsFrame == Time.FrameCount) return;
        _digitsFrame = Time.FrameCount;
        foreach (char c in Input.TypedText)
        {
            if (c < '0' || c > '9') continue;
            int digit = c - '0';
            int typed = NumberAmount is >= 0 and <= Highest ? NumberAmount * 10 + digit : digit;
            NumberAmount = typed <= Highest ? typed : digit;
        }
    }

    public void ButtonUp()
    {
        if (GameManager.Instance.gameState != GameState.PLAYING) return;
        // Unsigned, so a counter that was ever set below zero is never raised into range from there.
        if ((uint)NumberAmount <= Highest - 1) NumberAmount++;
    }

    public void ButtonDown()
    {
        if (GameManager.Instance.gameState != GameState.PLAYING) return;
        if (NumberAmount > 0) NumberAmount--;
    }

    public void OK()
    {
        if (GameManager.Instance.gameState != GameState.PLAYING) return;
        TakeDigits();
        if (NumberAmount != Pass)
        {
            MissCue.Wrong(textNumber?.GameObject);
            return;
        }
        var win = WinGame.Instance;
        win.isWin = true;
        win.ShowSuccess();
        GameManager.Instance.gameState = GameState.END;
        var icon = GameplayManager.Instance.iconTrue;
        if (icon != null && _obj != null) icon.Transform.Position = WorldPoint.Flat(_obj.Transform.Position);
        btnOK?.SetActive(false);
        reveal?.SetActive(true);
    }

    public void Validate(List<string> problems)
    {
        if (Pass < 0 || Pass > Highest) problems.Add($"Pass {Pass} is outside 0..{Highest}: the counter can never show it");
        if (textNumber == null) problems.Add("textNumber is missing");
        if (MyCavas == null) problems.Add("MyCavas is missing");
        if (!WinGame.InTemplateOf(this)) problems.Add("the template has no WinGame to declare the win");
    }
}
