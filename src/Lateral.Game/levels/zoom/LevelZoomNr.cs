using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The pinch of a second-kind zoom level: it scales <see cref="m_objectt"/> like <see cref="ZoomObj"/> but
/// only records, in <see cref="isScale"/>, whether the last finished pinch reached the win scale. With a
/// <see cref="pinchArea"/>, only a pinch that begins with its fingers' midpoint inside that collider scales.
/// </summary>
public sealed class LevelZoomNr : Behaviour, IValidatable
{
    public static LevelZoomNr? instance => InstanceRegistry.Find<LevelZoomNr>();

    public GameObject? m_objectt;
    public float m_minScale;
    public float m_maxScale;
    public Vector2 ScaleWin;
    public bool isScale;
    public float initialFingersDistance;
    public float scaleFactor;
    public Vector2 m_scale;
    public Vector2 initialScale;
    public Collider2D? pinchArea;

    private bool _pinchOutside;

    public override void Awake() => World!.Instances.Register(this);

    // While two fingers are down the flag keeps its value from before the pinch.
    public override void Update()
    {
        if (Input.TouchCount == 2)
        {
            if (Input.GetTouch(0).Phase == TouchPhase.Began || Input.GetTouch(1).Phase == TouchPhase.Began) _pinchOutside = !BeginsInArea();
            if (!_pinchOutside) _Scaling();
        }
        else
        {
            _pinchOutside = false;
            isScale = PinchStep.Reached(m_scale, ScaleWin);
        }
    }

    private bool BeginsInArea()
    {
        var camera = Camera.Main;
        if (pinchArea == null || camera == null) return true;
        var mid = camera.ScreenToWorld((Input.GetTouch(0).Position + Input.GetTouch(1).Position) / 2f);
        return pinchArea.OverlapPoint(new Vector2(mid.X, mid.Y));
    }

    public void _Scaling() =>
        PinchStep.Run(m_objectt, m_minScale, m_maxScale, ref initialFingersDistance, ref scaleFactor, ref m_scale, ref initialScale);

    public void Validate(List<string> problems) => PinchStep.Validate(problems, m_objectt, m_minScale, m_maxScale, ScaleWin);
}
