using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A volume slider beside a settings toggle: shows the stored volume, applies it while it moves, and
/// stores it (0 to 100) when the drag or key step ends. The mute toggle keeps its own key and rules.
/// </summary>
public sealed class VolumeSlider : Behaviour
{
    /// <summary><see cref="Constant.MusicVolume"/> or <see cref="Constant.SoundVolume"/>.</summary>
    public string key = Constant.MusicVolume;

    private Slider? _slider;

    public override void Awake()
    {
        _slider = GameObject.GetComponent<Slider>();
        if (_slider == null) return;
        _slider.Changed += _ => Apply();
        _slider.Committed += Store;
    }

    public override void OnEnable() => _slider?.SetWithoutNotify(GameManager.Volume(key));

    private void Store(float value)
    {
        int stored = (int)MathF.Round(value * 100f);
        if (Prefs.GetInt(key, 100) != stored) Prefs.SetInt(key, stored);
        Apply();
    }

    private void Apply()
    {
        if (!GameManager.HasInstance || _slider == null) return;
        var gm = GameManager.Instance;
        if (key == Constant.MusicVolume)
        {
            if (gm.audioBG != null) gm.audioBG.Volume = _slider.Value;
        }
        else
        {
            float volume = Prefs.GetInt(Constant.SoundMute, 0) != 0 ? 0f : _slider.Value;
            foreach (var s in gm.audiosource) s.Volume = volume;
        }
    }
}
