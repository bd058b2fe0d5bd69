namespace Lateral.Engine;

/// <summary>One looping clip that plays while enabled (blinking, bobbing) and rests at its start when disabled.</summary>
public sealed class SpriteAnimation : Behaviour
{
    private float _time;

    public AnimClip Clip = new() { Loop = true };

    public override void OnEnable() => _time = 0;

    public override void OnDisable()
    {
        if (gameObject != null && !gameObject.IsDestroyed) Clip.Sample(Transform, 0);
    }

    public override void Update()
    {
        if (Clip.Length <= 0) return;
        _time = (_time + Time.DeltaTime) % Clip.Length;
        Clip.Sample(Transform, _time);
    }
}
