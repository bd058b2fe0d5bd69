using System.Collections;
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    private ILevelKind? _kind;

    /// <summary>
    /// The loaded level's kind: the controller that showed its kind last, while it lives and
    /// <see cref="mode"/> still names its kind. None before the first, once its level is gone, or when a
    /// rule has written another mode since (a pick level's hint, for one, shows nothing).
    /// </summary>
    public ILevelKind? LoadedKind =>
        _kind is Component c && _kind.Mode == mode && World != null && World.Instances.IsLive(c) ? _kind : null;

    /// <summary>
    /// What a level kind's controller does to the screen when it wakes: it becomes the loaded kind, its
    /// kind is recorded in <see cref="mode"/>, the line tool and the brush show as the kind uses them,
    /// and the kind's badge shows with the other badges hidden.
    /// </summary>
    public void ShowKind(ILevelKind kind)
    {
        _kind = kind;
        mode = kind.Mode;
        Line?.SetActive(kind.Tools.HasFlag(KindTools.Line));
        Ereaser?.SetActive(kind.Tools.HasFlag(KindTools.Eraser));
        ShowBadge(kind.Badge(this));
    }

    /// <summary>
    /// A level's second step has readied the screen: its kind's step badge takes the first step's place,
    /// so the player sees the kind has changed (a drag step as much as a draw step).
    /// </summary>
    public void ShowStepBadge() => ShowBadge(LoadedKind?.StepBadge(this));

    private void ShowBadge(GameObject? badge)
    {
        foreach (var b in new[] { DrawOn, DragOn, FindOn, DeleteOn, ZoomOn }) b?.SetActive(b == badge);
    }

    /// <summary>
    /// The start of a level kind's success, the same for every kind: the success sound, the game's state
    /// END (unless the caller sets it itself), the win tick moved onto <paramref name="tick"/>, one buzz
    /// unless vibration is off; then <paramref name="win"/>, the kind's own sequence, which waits the
    /// kind's own time and calls <see cref="WinLevel"/>. <paramref name="between"/> is the kind's own
    /// change of the picture, made after the sound and before the rest.
    /// </summary>
    public void BeginSuccess(Behaviour kind, GameObject? tick, IEnumerator win, bool end = true, Action? between = null)
    {
        var gm = GameManager.Instance;
        gm.PlaySound(Sound.Success);
        between?.Invoke();
        if (end) gm.gameState = GameState.END;
        if (iconTrue != null && tick != null) iconTrue.Transform.Position = WorldPoint.Flat(tick.Transform.Position);
        Vibrate();
        kind.StartSequence(win);
    }

    /// <summary>One buzz of the device, unless the player switched vibration off.</summary>
    public static void Vibrate()
    {
        if (Prefs.GetInt(Constant.VibrateOff, 0) != 0) return;
        World.Current?.Services.Get<IDevice>()?.Vibrate();
    }
}
