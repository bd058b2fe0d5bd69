using Lateral.Engine;

namespace Lateral.Game;

/// <summary>The player's progress as the game reads it from the preference store.</summary>
public static class Progress
{
    /// <summary>
    /// "MaxLevel", the highest unlocked level. A value below 1 (a damaged file, a hand-set preference)
    /// reads as 1: level 1 is always open, and no level below it is ever opened.
    /// </summary>
    public static int MaxLevel => Math.Max(1, Prefs.GetInt(Constant.MAXLEVEL, 1));
}
