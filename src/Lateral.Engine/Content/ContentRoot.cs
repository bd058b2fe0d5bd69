using System.Text.RegularExpressions;

namespace Lateral.Engine;

/// <summary>
/// The game's content folder: screen layouts (Scenes/), level templates (Levels/) and art (Art/).
/// Only the resource paths "Levels/Level&lt;integer&gt;" and the listed screen names resolve; nothing
/// else reaches the file system.
/// </summary>
public sealed partial class ContentRoot
{
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _screens = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public ContentRoot(string root, ComponentRegistry registry, IReadOnlyList<string>? screenNames = null)
    {
        RootPath = Path.GetFullPath(root);
        Registry = registry;
        Art = new ArtLoader(RootPath);
        ScreenNames = (screenNames ?? ReadScreenList()).ToList();
    }

    public string RootPath { get; }
    public ComponentRegistry Registry { get; }
    public ArtLoader Art { get; }
    /// <summary>Screens in order: index 0 is the first screen.</summary>
    public List<string> ScreenNames { get; }
    /// <summary>Receives one line per template that fails to load (the first time only).</summary>
    public Action<string>? ReportProblem { get; set; }

    [GeneratedRegex(@"^Levels/Level(0|[1-9][0-9]{0,8})\z", RegexOptions.CultureInvariant)]
    private static partial Regex LevelPath();

    private List<string> ReadScreenList()
    {
        var file = Path.Combine(RootPath, "Scenes", "screens.json");
        if (!File.Exists(file)) return new List<string> { "Splash", "GamePlay" };
        var node = ParseJson("Scenes/screens.json", File.ReadAllText(file));
        if (node.Kind != JKind.Array)
            throw new TemplateException(new[] { new TemplateProblem("Scenes/screens.json", node.Line, "", "", "the screen list must be a JSON array of names") });
        return node.Items.Where(n => n.Kind == JKind.String && IsPlainName(n.String)).Select(n => n.String).ToList();
    }

    /// <summary>An empty screen list, and every listed screen whose layout file is missing (as <see cref="LoadScreen"/> reports it).</summary>
    public List<TemplateProblem> ScreenListProblems()
    {
        var problems = ScreenNames.Where(n => !HasScreenFile(n)).Select(MissingScreen).ToList();
        if (ScreenNames.Count == 0) problems.Add(new TemplateProblem("Scenes/screens.json", 0, "", "", "no screens are listed"));
        return problems;
    }

    public bool HasScreenFile(string name) => File.Exists(Path.Combine(RootPath, "Scenes", name + ".json"));

    private static TemplateProblem MissingScreen(string name) => new("Scenes/" + name + ".json", 0, "", "", "the screen's layout file is missing");

    /// <summary>
    /// Parses a content JSON file; malformed JSON is a <see cref="TemplateException"/> naming the file and line.
    /// </summary>
    public static JNode ParseJson(string fileName, string text)
    {
        try { return JNode.Parse(text); }
        catch (FormatException e)
        {
            var line = 0;
            var m = Regex.Match(e.Message, @"^line (\d+): (.*)$");
            if (m.Success) line = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            throw new TemplateException(new[] { new TemplateProblem(fileName, line, "", "", "malformed JSON: " + (m.Success ? m.Groups[2].Value : e.Message)) });
        }
    }

    private static bool IsPlainName(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>A level template by resource path, or null when the path is not a level or the template is missing or broken.</summary>
    public Template? LoadTemplate(string resourcePath)
    {
        if (!LevelPath().IsMatch(resourcePath)) return null;
        lock (_lock)
        {
            if (_templates.TryGetValue(resourcePath, out var cached)) return cached;
            Template? t = null;
            var file = Path.Combine(RootPath, resourcePath + ".json");
            if (File.Exists(file))
            {
                try
                {
                    t = Parse(resourcePath + ".json", File.ReadAllText(file));
                    _ = t.Prototype;
                }
                catch (TemplateException e)
                {
                    Report(resourcePath, e.Message);
                    t = null;
                }
            }
            _templates[resourcePath] = t;
            return t;
        }
    }

    /// <summary>Whether a level template is loaded and built with its art, so placing it is quick.</summary>
    public bool IsTemplateReady(string resourcePath)
    {
        lock (_lock) return _templates.TryGetValue(resourcePath, out var t) && t != null && t.IsBuilt;
    }

    /// <summary>
    /// Loads a level template on a worker thread ahead of its use: parsed, checked and built once, which
    /// rasterises its art into the shared cache, so placing it later on the main thread finds every
    /// picture ready. The task's prototype holds that art until the caller lets go of it. A template that
    /// fails is neither remembered nor reported here, so the main thread's own load reports it as always.
    /// </summary>
    public Task<(Template Template, GameObject Prototype)?> PrepareTemplate(string resourcePath)
    {
        if (!LevelPath().IsMatch(resourcePath)) return Task.FromResult<(Template, GameObject)?>(null);
        return Task.Run<(Template, GameObject)?>(() =>
        {
            Template? t;
            lock (_lock)
            {
                if (!_templates.TryGetValue(resourcePath, out t))
                {
                    var file = Path.Combine(RootPath, resourcePath + ".json");
                    if (!File.Exists(file)) return null;
                    try
                    {
                        t = Parse(resourcePath + ".json", File.ReadAllText(file));
                        var built = t.Prototype;
                        _templates[resourcePath] = t;
                        return (t, built);
                    }
                    catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException)
                    {
                        return null;
                    }
                }
            }
            if (t == null) return null;
            // Cached already: its prototype may have been let go, with its art; building it again outside
            // the lock brings the art back.
            try { return (t, t.Prototype); }
            catch (TemplateException) { return null; }
        });
    }

    /// <summary>
    /// Loads a screen layout on a worker thread ahead of the switch to it, building it once (which
    /// rasterises its art into the shared cache). A screen that fails is left for the switch to report.
    /// </summary>
    public Task<(Template Template, GameObject Prototype)?> PrepareScreen(string name)
    {
        if (!ScreenNames.Contains(name)) return Task.FromResult<(Template, GameObject)?>(null);
        return Task.Run<(Template, GameObject)?>(() =>
        {
            try
            {
                var t = LoadScreen(name);
                return (t, t.Prototype);
            }
            catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException)
            {
                return null;
            }
        });
    }

    /// <summary>A screen layout by name. Throws <see cref="TemplateException"/> when it is broken, since a game cannot run without its screens.</summary>
    public Template LoadScreen(string name)
    {
        if (!ScreenNames.Contains(name)) throw new ArgumentException($"no screen named \"{name}\"");
        lock (_lock)
        {
            if (_screens.TryGetValue(name, out var cached)) return cached;
            var rel = "Scenes/" + name + ".json";
            var file = Path.Combine(RootPath, rel);
            if (!File.Exists(file)) throw new TemplateException(new[] { MissingScreen(name) });
            var t = Parse(rel, File.ReadAllText(file));
            _ = t.Prototype;
            _screens[name] = t;
            return t;
        }
    }

    /// <summary>Parses a layout from text; the name is used in messages.</summary>
    public Template Parse(string fileName, string text) => new(this, fileName, ParseJson(fileName, text));

    /// <summary>How many level templates have failed to load in this run (each counted once).</summary>
    public int FailedTemplates
    {
        get { lock (_lock) return _reported.Count; }
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) ReportProblem?.Invoke(message);
    }

    /// <summary>Every level resource path that has a template file, in level order.</summary>
    public IEnumerable<string> LevelResourcePaths()
    {
        var dir = Path.Combine(RootPath, "Levels");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "Level*.json")
            .Select(f => "Levels/" + Path.GetFileNameWithoutExtension(f))
            .Where(p => LevelPath().IsMatch(p))
            .OrderBy(p => int.Parse(p["Levels/Level".Length..], System.Globalization.CultureInfo.InvariantCulture));
    }
}
