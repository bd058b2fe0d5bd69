namespace Lateral.Engine;

public sealed partial class World
{
    /// <summary>Set when the game asks to end (a Quit button); the host ends the run as if the window were closed.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
