using System.Collections;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The pinch of a zoom level: two fingers scale <see cref="m_objectt"/> in proportion to their spread,
/// and 0.1 s after a pinch frame finds the scale at <see cref="ScaleWin"/> the level is won. A drag with
/// one finger (the mouse's left button) scales nothing: it is shown as a miss.
/// </summary>
public sealed class ZoomObj : Behaviour, IValidatable
{
    public static ZoomObj? instance => InstanceRegistry.Find<ZoomObj>();

    public GameObject? m_objectt;
    public float m_minScale;
    public float m_maxScale;
    public Vector2 ScaleWin;
    public float initialFingersDistance;
    public float scaleFactor;
    public Vector2 m_scale;
    public Vector2 initialScale;

    private readonly Wait _winDelay = Wait.Seconds(0.1f);
    private bool _declared;
    private bool _pinching;
    private bool _pressPinched;

    public override void Awake() => World!.Instances.Register(this);

    public override void Update()
    {
        if (Input.PointerDown) _pressPinched = false;
        if (Input.TouchCount == 2)
        {
            _Scaling();
            _pinching = true;
            _pressPinched = true;
            return;
        }
        if (_pinching)
        {
            _pinching = false;
            if (!PinchStep.Reached(m_scale, ScaleWin)) MissCue.PinchShort(m_objectt);
        }
        // The obvious wrong try: pushing the object along with one finger.
        if (Input.PointerUp && !_pressPinched) MissCue.Stroke();
    }

    /// <summary>One pinch step; every frame that scales starts a check of its own.</summary>
    public void _Scaling()
    {
        if (PinchStep.Run(m_objectt, m_minScale, m_maxScale, ref initialFingersDistance, ref scaleFactor, ref m_scale, ref initialScale))
            StartSequence(Win());
    }

    /// <summary>
    /// The win check of one pinch frame. Several checks pass while the fingers cross the win scale; only
    /// the first to finish declares the win, so the success and its report happen once.
    /// </summary>
    public IEnumerator Win()
    {
        if (!PinchStep.Reached(m_scale, ScaleWin)) yield break;
        yield return _winDelay;
        if (_declared) yield break;
        _declared = true;
        var gm = GameManager.Instance;
        gm.PlaySound(Sound.Success);
        var controller = LevelManagerZom.Instance;
        if (controller != null) controller.ShowSuccess();
        else Log.Info("ZoomObj: no LevelManagerZom in this level");
        gm.gameState = GameState.END;
    }

    public void Validate(List<string> problems)
    {
        PinchStep.Validate(problems, m_objectt, m_minScale, m_maxScale, ScaleWin);
        if (Transform.Root.GameObject.GetComponentInChildren<LevelManagerZom>(includeInactive: true) == null)
            problems.Add("the template has no LevelManagerZom to report the success to");
    }
}
