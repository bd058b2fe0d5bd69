using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The pinch of a second-kind zoom level: it scales <see cref="m_objectt"/> like <see cref="ZoomObj"/> but
/// only records, in <see cref="isScale"/>, whether the last finished pinch reached the win scale.
/// </summary>
public sealed class LevelZoomNr : Behaviour, IValidatable
{
    public static LevelZoomNr? instance;

    public GameObject? m_objectt;
    public float m_minScale;
    public float m_maxScale;
    public Vector2 ScaleWin;
    public bool isScale;
    public float initialFingersDistance;
    public float scaleFactor;
    public Vector2 m_scale;
    public Vector2 initialScale;

    public override void Awake() => instance = this;

    // While two fingers are down the flag keeps its value from before the pinch.
    public override void Update()
    {
        if (Input.TouchCount == 2) _Scaling();
        else isScale = PinchStep.Reached(m_scale, ScaleWin);
    }

    public void _Scaling() =>
        PinchStep.Run(m_objectt, m_minScale, m_maxScale, ref initialFingersDistance, ref scaleFactor, ref m_scale, ref initialScale);

    public void Validate(List<string> problems) => PinchStep.Validate(problems, m_objectt, m_minScale, m_maxScale, ScaleWin);
}
