using Lateral.Engine;

namespace Lateral.Game;

/// <summary>Sits on the root of every level template and carries the level's quest text.</summary>
public sealed class TextLevelManager : Behaviour
{
    public string QuestEN = "";
}
