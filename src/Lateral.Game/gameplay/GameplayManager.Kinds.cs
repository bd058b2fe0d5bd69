using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>
    /// What a level kind's controller does to the screen when it is created: records the kind, shows or
    /// hides the line tool and the brush, and shows the kind's badge (none for drag levels; "Spread" for zoom levels) with the
    /// other badges hidden.
    /// </summary>
    public void ShowKindTools(Mode kind, bool line, bool eraser, GameObject? badge)
    {
        mode = kind;
        Line?.SetActive(line);
        Ereaser?.SetActive(eraser);
        ShowBadge(badge);
    }

    /// <summary>
    /// The badge that names a kind: the drag badge too, which a drag level of its own does not show but the
    /// drag step of a two-step level does. Zoom has the "Spread" badge; pick and number have none.
    /// </summary>
    public GameObject? KindBadge(Mode kind) => kind switch
    {
        Mode.DRAW => DrawOn,
        Mode.DRAG => DragOn,
        Mode.SEARCH or Mode.FIND => FindOn,
        Mode.DELETE => DeleteOn,
        Mode.ZOOM or Mode.ZOOM2 => ZoomOn,
        _ => null,
    };

    /// <summary>
    /// A level's second step has readied the screen: its kind's badge takes the first step's place, so the
    /// player sees the kind has changed (a drag step as much as a draw step).
    /// </summary>
    public void ShowStepBadge() => ShowBadge(KindBadge(mode));

    private void ShowBadge(GameObject? badge)
    {
        foreach (var b in new[] { DrawOn, DragOn, FindOn, DeleteOn, ZoomOn }) b?.SetActive(b == badge);
    }
}
