using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The line tool of the gameplay screen: one line object, made from <see cref="lineTemplate"/> when the
/// tool first becomes active and reused for every stroke. While the pointer is held in a draw level the
/// stroke grows by a point whenever the pointer has moved more than 0.1 units; the line's edge collider
/// follows the stroke, so target points and walls of the level feel it. Lifting the pointer hides the line.
/// </summary>
public sealed class DrawLine : Behaviour, IValidatable
{
    /// <summary>Points closer than this to the stroke's last point are not added.</summary>
    public const float Spacing = 0.1f;

    public GameObject? lineTemplate;
    public GameObject? currentLine;
    public LineRenderer? lineRenderer;
    public List<Vector2> fingerPositions = new();
    public EdgeCollider2D? edgeCollider;
    public Camera? _camera;
    public GameObject? Pen;

    public override void Start()
    {
        _camera = Camera.Main;
        if (lineTemplate == null) return;
        // Not parented: the stroke's points are world points, so the line must sit unscaled at the origin.
        currentLine = World!.Clone(lineTemplate);
        currentLine.SetActive(false);
        lineRenderer = currentLine.GetComponent<LineRenderer>();
        edgeCollider = currentLine.GetComponent<EdgeCollider2D>();
    }

    public override void Update()
    {
        var point = PointerPoint();
        if (GameManager.Instance.gameState != GameState.PLAYING) return;
        if (Input.PointerDown)
        {
            CreateLine();
            return;
        }
        if (Input.PointerHeld)
        {
            if (fingerPositions.Count >= 1 && Vector2.Distance(point, fingerPositions[^1]) > Spacing) UpdateLine(point);
            if (Pen != null) Pen.Transform.Position = new Vector3(point, 0);
        }
        else if (Input.PointerUp)
        {
            Pen?.SetActive(false);
            fingerPositions.Clear();
            fingerPositions.Add(point);
            fingerPositions.Add(point);
            if (lineRenderer != null)
            {
                lineRenderer.PositionCount = 2;
                lineRenderer.SetPosition(0, new Vector3(point, 0));
                lineRenderer.SetPosition(1, new Vector3(point, 0));
            }
            // The collider keeps its points; the hidden line is out of play.
            currentLine?.SetActive(false);
        }
    }

    /// <summary>Hiding the tool (a level of another kind) ends a stroke whose release it never saw.</summary>
    public override void OnDisable()
    {
        if (GameObject.IsAlive(currentLine)) currentLine!.SetActive(false);
        fingerPositions.Clear();
    }

    /// <summary>Begins a stroke at the pointer: in a draw level the line restarts there as one dot; the pen shows in any level.</summary>
    public void CreateLine()
    {
        var point = PointerPoint();
        if (GameplayManager.Instance.mode == Mode.DRAW && currentLine != null)
        {
            currentLine.SetActive(true);
            fingerPositions.Clear();
            fingerPositions.Add(point);
            fingerPositions.Add(point);
            if (lineRenderer != null)
            {
                // Two from the last stroke's end, unless a release went unseen while the game was not playing.
                lineRenderer.PositionCount = 2;
                lineRenderer.SetPosition(0, new Vector3(point, 0));
                lineRenderer.SetPosition(1, new Vector3(point, 0));
            }
            if (edgeCollider != null) edgeCollider.Points = fingerPositions.ToArray();
        }
        if (Pen != null)
        {
            Pen.SetActive(true);
            Pen.Transform.Position = new Vector3(point, 0);
        }
    }

    /// <summary>Appends a point to the stroke, in a draw level only.</summary>
    public void UpdateLine(Vector2 newFingerPos)
    {
        if (GameplayManager.Instance.mode != Mode.DRAW) return;
        fingerPositions.Add(newFingerPos);
        lineRenderer?.AddPosition(new Vector3(newFingerPos, 0));
        // A fresh array each time: the collider takes the array it is given as its shape.
        if (edgeCollider != null) edgeCollider.Points = fingerPositions.ToArray();
    }

    private Vector2 PointerPoint() => WorldPoint.Pointer(_camera ?? Camera.Main);

    public void Validate(List<string> problems)
    {
        if (lineTemplate == null)
        {
            problems.Add("lineTemplate is not set: there is no line to draw");
            return;
        }
        if (lineTemplate.GetComponent<LineRenderer>() == null) problems.Add("lineTemplate has no LineRenderer: the stroke would not show");
        if (lineTemplate.GetComponent<EdgeCollider2D>() == null) problems.Add("lineTemplate has no edge collider: target points would never feel the line");
        if (!lineTemplate.CompareTag(Point.LineTag)) problems.Add($"lineTemplate is tagged \"{lineTemplate.Tag}\": target points count only a line tagged \"{Point.LineTag}\"");
        if (lineTemplate.Transform.Position != Vector3.Zero || lineTemplate.Transform.LocalScale != Vector3.One)
            problems.Add("lineTemplate should sit unscaled at the origin: its points are world points");
        if (Pen == null) problems.Add("Pen is not set");
    }
}
