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

    /// <summary>The faces found and rasterised, not yet on the GPU: made on any thread, before the window opens.</summary>
    public sealed class Prepared
    {
        internal string Configured = "";
        internal string? RegularPath, BoldPath;
        internal FontFace.Prepared? Regular, Bold;
    }

    /// <summary>
    /// Finds <c>Ui:Font</c> (and <c>Ui:BoldFont</c>) when they name font files, else the shipped face, else
    /// a system sans, and rasterises their glyphs. Needs no window, so it runs while the window opens.
    /// </summary>
    public static Prepared Prepare(Settings settings)
    {
        var p = new Prepared { Configured = settings.GetString("Ui:Font") };
        (p.RegularPath, p.BoldPath) = FontLocator.FindUiFont(p.Configured, settings.GetString("Ui:BoldFont"));
        // The two faces rasterise side by side; the bold one is only kept beside a regular one.
        var bold = p.BoldPath == null ? null : Task.Run(() => FontFace.Prepare(p.BoldPath));
        p.Regular = p.RegularPath == null ? null : FontFace.Prepare(p.RegularPath);
        var boldFace = bold?.GetAwaiter().GetResult();
        if (p.Regular != null) p.Bold = boldFace;
        else boldFace?.Discard();
        return p;
    }

    /// <summary>Loads the faces <see cref="Prepare"/> found, else raylib's built-in font; on the window's thread.</summary>
    public static UiFonts Load(Prepared p, Action<string> log)
    {
        if (p.Configured.Length > 0 && !File.Exists(p.Configured)) log($"Ui:Font {p.Configured} does not exist; using a system font");
        var regular = p.Regular == null ? null : FontFace.Load(p.Regular);
        if (regular == null)
        {
            p.Bold?.Discard();
            if (p.RegularPath != null) log($"cannot load the font {p.RegularPath}; using the built-in font");
            return new UiFonts(FontFace.BuiltIn(), null);
        }
        var bold = p.Bold == null ? null : FontFace.Load(p.Bold);
        return new UiFonts(regular, bold);
    }

    /// <summary>Finds and loads the faces in one go (the window must be open).</summary>
    public static UiFonts Load(Settings settings, Trace trace) => Load(Prepare(settings), m => trace.Log(m));

    public void Dispose()
    {
        BoldFace?.Dispose();
        Regular.Dispose();
    }
}
