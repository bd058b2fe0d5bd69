using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Fades this object's sprite out as a pinch spreads <see cref="target"/>: fully shown while the target's
/// scale is at or below <see cref="fromScale"/>, gone at <see cref="toScale"/> and above, in proportion
/// between. A spyhole's dark glass, seen from across the room, clears as it is spread to look through.
/// </summary>
public sealed class ScaleFade : Behaviour, IValidatable
{
    public GameObject? target;
    public float fromScale = 1f;
    public float toScale = 2f;

    private SpriteRenderer? _renderer;

    public override void Awake() => _renderer = GameObject.GetComponent<SpriteRenderer>();

    public override void LateUpdate()
    {
        if (_renderer == null || target == null || !(toScale > fromScale)) return;
        _renderer.Color = _renderer.Color with { A = Shown(target.Transform.LocalScale.X) };
    }

    /// <summary>The sprite's alpha at a target scale.</summary>
    public float Shown(float scale) => 1f - Math.Clamp((scale - fromScale) / (toScale - fromScale), 0f, 1f);

    public void Validate(List<string> problems)
    {
        if (target == null) problems.Add("target is missing: nothing says how far the pinch has spread");
        if (!(toScale > fromScale)) problems.Add($"toScale {toScale} is not above fromScale {fromScale}: the sprite never fades");
        if (GameObject.GetComponent<SpriteRenderer>() == null) problems.Add("has no sprite to fade");
    }
}
