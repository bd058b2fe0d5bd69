namespace Lateral.Engine;

/// <summary>
/// Where to find a TrueType face for text: the configured file, else the face a release ships beside the
/// executable, else a common system sans. Anything that draws text (the window, reports) asks here, so
/// everything the game draws uses the same face.
/// </summary>
public static class FontLocator
{
    /// <summary>The faces a release build ships in <c>fonts/</c> beside the executable (DejaVu Sans, free licence).</summary>
    public static readonly (string Regular, string Bold) ShippedFont = ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf");

    /// <summary>The folder a release keeps its fonts in.</summary>
    public static string ShippedFontDir => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The UI faces for this machine: <see cref="Find"/> with the real file system.</summary>
    public static (string? Regular, string? Bold) FindUiFont(string? configured = null, string? configuredBold = null)
        => Find(configured, configuredBold, File.Exists, ShippedFontDir);

    /// <summary>Regular and bold faces of the same family, most wanted first.</summary>
    public static readonly (string Regular, string Bold)[] SystemFonts =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/google-noto/NotoSans-Regular.ttf", "/usr/share/fonts/google-noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        ("/System/Library/Fonts/Helvetica.ttf", "/System/Library/Fonts/Helvetica-Bold.ttf"),
    };

    /// <summary>
    /// The regular and bold face files to load (either may be null). A configured file wins when it exists;
    /// its bold face is the configured bold file, or a "-Bold" sibling. Then the shipped face in
    /// <paramref name="shippedDir"/>, then the system list. Only .ttf and .otf files load.
    /// </summary>
    public static (string? Regular, string? Bold) Find(string? configured, string? configuredBold, Func<string, bool> exists, string? shippedDir = null)
    {
        bool Usable(string? path) => !string.IsNullOrWhiteSpace(path) && IsFontFile(path) && exists(path);

        if (Usable(configured))
        {
            if (Usable(configuredBold)) return (configured, configuredBold);
            var sibling = Path.Combine(Path.GetDirectoryName(configured) ?? "", Path.GetFileNameWithoutExtension(configured) + "-Bold" + Path.GetExtension(configured));
            return (configured, Usable(sibling) ? sibling : null);
        }
        if (shippedDir != null)
        {
            var regular = Path.Combine(shippedDir, ShippedFont.Regular);
            var bold = Path.Combine(shippedDir, ShippedFont.Bold);
            if (exists(regular)) return (regular, exists(bold) ? bold : null);
        }
        foreach (var (regular, bold) in SystemFonts)
            if (exists(regular)) return (regular, exists(bold) ? bold : null);
        return (null, null);
    }

    private static bool IsFontFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }
}
