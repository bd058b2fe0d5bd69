namespace Lateral.Engine;

/// <summary>Named states, each a clip on this object and its children; <see cref="Play"/> starts one from its beginning.</summary>
public sealed class Animator : Behaviour
{
    private AnimClip? _current;
    private float _time;

    public List<AnimClip> States = new();
    /// <summary>The state entered when the object becomes active, if any.</summary>
    public string DefaultState = "";

    public string CurrentState => _current?.Name ?? "";
    public bool IsPlaying => _current != null;

    public override void OnEnable()
    {
        if (DefaultState.Length > 0 && _current == null) Play(DefaultState);
    }

    /// <summary>Starts <paramref name="state"/> at <paramref name="normalizedTime"/> of its length. Unknown names do nothing.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        foreach (var clip in States)
        {
            if (clip.Name != state) continue;
            _current = clip;
            _time = Math.Max(0, normalizedTime) * clip.Length;
            clip.Sample(Transform, _time);
            return;
        }
    }

    public bool HasState(string state) => States.Exists(s => s.Name == state);

    public override void Update()
    {
        if (_current == null) return;
        _time += Time.DeltaTime;
        if (_current.Loop && _current.Length > 0) _time %= _current.Length;
        _current.Sample(Transform, Math.Min(_time, _current.Length));
        if (!_current.Loop && _time >= _current.Length) _current = null;
    }
}
