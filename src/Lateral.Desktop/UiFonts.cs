using Lateral.Engine;

namespace Lateral.Desktop;

/// <summary>The regular and bold faces the UI draws with, found once when the window opens.</summary>
internal sealed class UiFonts : IDisposable
{
    private UiFonts(FontFace regular, FontFace? bold)
    {
        Regular = regular;
        BoldFace = bold;
    }

    public FontFace Regular { get; }
    private FontFace? BoldFace { get; }
    /// <summary>The bold face, or the regular one when there is none.</summary>
    public FontFace Bold => BoldFace ?? Regular;

    /// <summary>Loads <c>Ui:Font</c> (and <c>Ui:BoldFont</c>) when they name font files, else the shipped face, else a system sans, else raylib's built-in font.</summary>
    public static UiFonts Load(Settings settings, Trace trace)
    {
        var configured = settings.GetString("Ui:Font");
        var configuredBold = settings.GetString("Ui:BoldFont");
        if (configured.Length > 0 && !File.Exists(configured)) trace.Log($"Ui:Font {configured} does not exist; using a system font");
        var (regularPath, boldPath) = FontLocator.FindUiFont(configured, configuredBold);
        var regular = regularPath == null ? null : FontFace.Load(regularPath);
        if (regular == null)
        {
            if (regularPath != null) trace.Log($"cannot load the font {regularPath}; using the built-in font");
            return new UiFonts(FontFace.BuiltIn(), null);
        }
        var bold = boldPath == null ? null : FontFace.Load(boldPath);
        return new UiFonts(regular, bold);
    }

    public void Dispose()
    {
        BoldFace?.Dispose();
        Regular.Dispose();
    }
}
