namespace Lateral.Engine;

/// <summary>How a game host starts: where content and data live, overrides, and where the trace goes.</summary>
public sealed class HostOptions
{
    public string ContentDir { get; set; } = "content";
    /// <summary>The data folder; null keeps everything in memory (tests).</summary>
    public string? DataDir { get; set; }
    /// <summary>Empty the data folder before starting.</summary>
    public bool Fresh { get; set; }
    public List<string> SettingOverrides { get; } = new();
    public TextWriter? TraceOutput { get; set; }
    public TextWriter? LogEcho { get; set; }
    public List<string>? TraceCapture { get; set; }
    public bool Headless { get; set; } = true;
    /// <summary>
    /// Whether shared art is drawn into pixels only when something reads them (see <see cref="ArtLoader.PixelsOnFirstRead"/>);
    /// unset, a headless host does so, as nothing draws there.
    /// </summary>
    public bool? ArtPixelsOnFirstRead { get; set; }
    public float WindowWidth { get; set; } = 540;
    public float WindowHeight { get; set; } = 960;
    /// <summary>Start on this screen instead of the first one.</summary>
    public string? FirstScreen { get; set; }

    /// <summary>The platform's per-user data folder for the game.</summary>
    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Lateral");
    }
}
