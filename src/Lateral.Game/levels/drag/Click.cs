using System.Collections;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A tappable answer: a press on this object, tagged "Butter", wins the level through the generic win
/// controller. Presses within half a second of an accepted one are ignored. With <see cref="zoom"/> set, the
/// answer waits for that pinch: until its last finished pinch has reached the win scale, a press here
/// answers nothing (what the object shows is still too small to see), and counts as a tap on the picture.
/// </summary>
public sealed class Click : Singleton<Click>, IValidatable
{
    public const string ButterTag = "Butter";
    private const float Lockout = 0.5f;

    public TFSate TF = TFSate.DontClick;

    /// <summary>Optional: the pinch that must have spread the answer before a press on it counts.</summary>
    public LevelZoomNr? zoom;

    private Wait _hold = Wait.Seconds(Lockout);

    public override void Start()
    {
        TF = TFSate.DontClick;
        MissCue.TapsCount(this);
    }

    public override void OnPointerDown()
    {
        if (GameManager.Instance.gameState != GameState.PLAYING || TF != TFSate.DontClick) return;
        if (zoom != null && !zoom.isScale) return;
        if (!CompareTag(ButterTag))
        {
            MissCue.Wrong(GameObject);
            return;
        }
        TF = TFSate.Click;
        var win = WinGame.Instance;
        win.isWin = true;
        win.ShowSuccess();
        StartSequence(HoldClick(Lockout));
    }

    /// <summary>Ends the tap lockout after <paramref name="delayTime"/> seconds.</summary>
    public IEnumerator HoldClick(float delayTime)
    {
        if (_hold.Duration != delayTime) _hold = Wait.Seconds(delayTime);
        yield return _hold;
        TF = TFSate.DontClick;
    }

    public void Validate(List<string> problems)
    {
        if (!CompareTag(ButterTag)) problems.Add($"tagged \"{GameObject.Tag}\": Click reacts only to an object tagged \"{ButterTag}\"");
        if (GameObject.GetComponent<Collider2D>() == null) problems.Add("has no collider, so it can never be pressed");
        if (!WinGame.InTemplateOf(this)) problems.Add("the template has no WinGame to declare the win");
    }
}
