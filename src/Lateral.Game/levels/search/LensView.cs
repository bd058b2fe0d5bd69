using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// What a magnifier shows: this object's sprites (a copy of the picture, drawn finer) are enlarged
/// <see cref="zoom"/> times about the lens centre and shown only inside the lens, so the point under the
/// lens stays put and everything round it grows. Placed after everything has moved in the frame, so the
/// view keeps up with the lens during its glides.
/// </summary>
public sealed class LensView : Behaviour, IValidatable
{
    /// <summary>The lens; its position is the centre of the view.</summary>
    public GameObject? lens;
    /// <summary>Radius of the view in world units at the lens's scale 1.</summary>
    public float radius = 0.7f;
    public float zoom = 2f;

    private Vector3 _restPosition;
    private Vector3 _restScale;
    private readonly List<SpriteRenderer> _views = new();

    public override void Awake()
    {
        _restPosition = Transform.LocalPosition;
        _restScale = Transform.LocalScale;
        GameObject.GetComponentsInChildren(_views, includeInactive: true);
        foreach (var sr in _views)
        {
            sr.ClipCenter = lens?.Transform;
            sr.ClipRadius = radius;
        }
        Place();
    }

    public override void LateUpdate() => Place();

    public void Validate(List<string> problems)
    {
        if (lens == null) problems.Add("lens is not set, so the enlarged picture would show everywhere");
        if (!(radius > 0)) problems.Add($"radius is {radius}; the view needs a radius above 0");
        if (!(zoom > 0)) problems.Add($"zoom is {zoom}; the view needs a zoom above 0");
    }

    private void Place()
    {
        if (!GameObject.IsAlive(lens)) return;
        var centre = lens!.Transform.Position;
        var parent = Transform.Parent;
        var rest = parent?.TransformPoint(_restPosition) ?? _restPosition;
        Transform.Position = centre + (rest - centre) * zoom;
        Transform.LocalScale = _restScale * zoom;
    }
}
