using System.Globalization;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>The hidden tap area (the level label): from the 21st tap on, the level-number field shows.</summary>
    public void ActiveDevMode()
    {
        countCheck++;
        if (countCheck > 20) input?.GameObject.SetActive(true);
    }

    /// <summary>The level-number field's submit: opens that level if it is a 32-bit number and unlocked.</summary>
    public void Hacklevel()
    {
        var text = input?.Value ?? "";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int number))
            return;
        ClickLevel(number);
        if (mode == Mode.DELETE) ResetEraserOfLoadedLevel();
    }

    /// <summary>The erase kind resets its brush here once it exists.</summary>
    partial void ResetEraserOfLoadedLevel();
}
