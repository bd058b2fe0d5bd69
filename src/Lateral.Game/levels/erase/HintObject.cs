using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Makes an erasable picture blink when the player buys a hint; the next press of the brush stops it and
/// puts the picture's colour back. The blink is <see cref="_anim"/>, laid out switched off.
/// </summary>
public sealed class HintObject : Behaviour, IValidatable
{
    public SpriteAnimation? _anim;
    public SpriteRenderer? spriteRenderer;

    public override void Start() => spriteRenderer = GetComponent<SpriteRenderer>();

    public void CallHint()
    {
        Log.Info("hint");
        if (_anim != null) _anim.Enabled = true;
    }

    public void CancelHint()
    {
        if (_anim == null || !_anim.IsActiveAndEnabled) return;
        if (spriteRenderer != null) spriteRenderer.Color = new Color(1, 1, 1, 1);
        _anim.Enabled = false;
    }

    public void Validate(List<string> problems)
    {
        if (_anim == null) problems.Add("_anim is not set: the hint cannot blink");
        else if (_anim.Enabled) problems.Add("_anim should be laid out with \"enabled\": false, or the picture blinks before any hint");
    }
}
