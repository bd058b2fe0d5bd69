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
        // The kind that wrote the mode hears of the jump (the erase kind resets its brush), even when
        // its level has just gone.
        if (_kind is { } kind && kind.Mode == mode) kind.AfterJump();
    }
}
