using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A level kind as the gameplay screen sees it: the controller a level of that kind carries. The
/// controller hands itself to <see cref="GameplayManager.ShowKind"/> when it wakes; the gameplay screen
/// holds it for the loaded level and asks it for the kind's hint, tools and badge, knowing nothing else
/// of the kind.
/// </summary>
public interface ILevelKind
{
    /// <summary>The kind, as <see cref="GameplayManager.mode"/> records it.</summary>
    Mode Mode { get; }

    /// <summary>The gameplay screen's tools this kind uses.</summary>
    KindTools Tools { get; }

    /// <summary>The kind's badge, one of the screen's (<c>DrawOn</c>, <c>DragOn</c>, <c>FindOn</c>, <c>DeleteOn</c>, <c>ZoomOn</c>), or none.</summary>
    GameObject? Badge(GameplayManager screen);

    /// <summary>The badge that names the kind when it is a level's second step; the kind's badge unless it says otherwise.</summary>
    GameObject? StepBadge(GameplayManager screen) => Badge(screen);

    /// <summary>The hint, once the player has paid for it (or the level-5 tutorial gives it).</summary>
    void ShowHint();

    /// <summary>The level's own part of a first-visit tutorial overlay; most kinds have none.</summary>
    void ShowTutorial() { }

    /// <summary>After the developer jump (the level-number field) has opened a level.</summary>
    void AfterJump() { }
}

/// <summary>The gameplay screen's tools a level kind shows; the others are hidden.</summary>
[Flags]
public enum KindTools
{
    None = 0,
    /// <summary>The line tool (<c>GameplayManager.Line</c>).</summary>
    Line = 1,
    /// <summary>The brush (<c>GameplayManager.Ereaser</c>).</summary>
    Eraser = 2,
}
