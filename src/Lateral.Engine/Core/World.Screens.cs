namespace Lateral.Engine;

/// <summary>The world's screens: one active layout at a time, switched at the end of a frame.</summary>
public sealed partial class World
{
    /// <summary>Switches screen at the end of this frame: every object not marked to survive goes, the new layout is built.</summary>
    public void LoadScreen(string name)
    {
        if (!Content.ScreenNames.Contains(name))
            throw new TemplateException(new[] { new TemplateProblem("Scenes/screens.json", 0, "", "", $"no screen named \"{name}\" is listed") });
        _pendingScreen = name;
    }

    public void LoadScreen(int index)
    {
        if (index < 0 || index >= Content.ScreenNames.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no screen number {index}");
        _pendingScreen = Content.ScreenNames[index];
    }

    /// <summary>Builds the first screen right away (before the first frame).</summary>
    public void StartScreen(string name) => SwitchScreenNow(name);

    private void SwitchScreenNow(string name)
    {
        var layout = Content.LoadScreen(name);
        var previous = s_current;
        s_current = this;
        try
        {
            foreach (var r in _roots.ToArray())
                if (!r.dontDestroyOnLoad && !r.destroyed) DestroyNow(r);
            _roots.RemoveAll(static r => r.destroyed);
            _behaviours.RemoveAll(static b => b.removed || b.gameObject == null || b.gameObject.destroyed);
            _cameras.RemoveAll(static c => c.gameObject == null || c.gameObject.destroyed);
            Physics.Compact();
            ActiveScreenName = name;
            ActiveScreenIndex = Content.ScreenNames.IndexOf(name);
            Trace.Write("scene", ("name", name));
            // The layout's top-level objects become roots of the world, so each can be kept across
            // screen switches on its own, like the objects of a scene.
            var root = layout.Build(this);
            var tops = root.Transform.Children.ToArray();
            foreach (var top in tops) top.SetParentRaw(null);
            _roots.Add(root);
            _roots.AddRange(tops.Select(t => t.GameObject));
            Attach(root);
            foreach (var top in tops) Attach(top.GameObject);
            Wake(root);
            foreach (var top in tops) Wake(top.GameObject);
        }
        finally
        {
            s_current = previous;
        }
    }
}
