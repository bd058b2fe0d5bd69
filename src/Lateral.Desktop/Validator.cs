/*
 * Loads a content directory piece by piece and gathers what goes wrong as lines of text. Run
 * prints the list that Check builds and turns it into an exit code. Check needs a content root
 * first; settings, screens, levels and art are then tried in turn, each caught separately so that
 * one bad item doesn't hide the next.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Desktop;

/// <summary>Loads every screen, level template and picture and lists every problem found.</summary>
internal static class Validator
{
    /// <summary>
    /// Returns 0 only for an empty list; template warnings are in it too, so a single warning gives
    /// 1.
    /// </summary>
    public static int Run(string contentDir, TextWriter output)
    {
        var problems = Check(contentDir);
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0 ? "validate: no problems" : $"validate: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    public static List<string> Check(string contentDir)
    {
        var problems = new List<string>();
        var registry = new ComponentRegistry();
        new LateralGame().RegisterComponents(registry);
        ContentRoot content;
        // Everything below goes through this object, so a failure here ends the check with only
        // its own problems listed.
        try { content = new ContentRoot(contentDir, registry); }
        catch (TemplateException e)
        {
            problems.AddRange(e.Problems.Select(p => p.ToString()));
            return problems;
        }
        catch (IOException e)
        {
            problems.Add($"{contentDir}: {e.Message}");
            return problems;
        }

        // The loaded settings are thrown away; only the exceptions matter.
        try { new Settings().LoadFile(Path.Combine(content.RootPath, "settings.json"), "settings.json"); }
        catch (TemplateException e) { problems.AddRange(e.Problems.Select(p => p.ToString())); }
        catch (IOException e) { problems.Add($"settings.json: {e.Message}"); }

        problems.AddRange(content.ScreenListProblems().Select(p => p.ToString()));
        foreach (var name in content.ScreenNames.Where(content.HasScreenFile))
        {
            try
            {
                var t = content.LoadScreen(name);
                problems.AddRange(t.Warnings.Select(w => w.ToString()));
            }
            catch (TemplateException e) { problems.AddRange(e.Problems.Select(p => p.ToString())); }
        }
        foreach (var path in content.LevelResourcePaths())
        {
            var file = Path.Combine(content.RootPath, path + ".json");
            try
            {
                var t = content.Parse(path + ".json", File.ReadAllText(file));
                // Read inside the try so that a TemplateException from building the prototype is
                // listed like a parse error.
                _ = t.Prototype;
                problems.AddRange(t.Warnings.Select(w => w.ToString()));
            }
            catch (TemplateException e) { problems.AddRange(e.Problems.Select(p => p.ToString())); }
        }
        var art = Path.Combine(content.RootPath, "Art");
        if (Directory.Exists(art))
        {
            // Sorted because the file system's order isn't guaranteed, which keeps reports
            // comparable.
            foreach (var svg in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // On Windows, Art\a\b.svg becomes Art/a/b.svg.
                var rel = Path.GetRelativePath(content.RootPath, svg).Replace('\\', '/');
                try { content.Art.LoadTexture(rel); }
                catch (ArtException e) { problems.Add(e.Message); }
                // Runs even after a failed load, so one picture can add several lines.
                foreach (var reference in SvgSource.ExternalReferences(svg))
                    problems.Add($"{rel}: {reference}: art may not refer outside its own file; the reference is not loaded");
            }
        }
        return problems;
    }
}
