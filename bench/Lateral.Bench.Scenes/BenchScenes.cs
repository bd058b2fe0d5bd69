using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Lateral.Engine;

namespace Lateral.Bench;

/// <summary>
/// The scenes and content the engine's measurements run on, shared by <c>lateral bench</c>, the
/// BenchmarkDotNet suite and the allocation test, so all of them measure the same work.
/// </summary>
public static class BenchScenes
{
    public const int SpriteCount = 100;
    public const int ColliderCount = 50;
    public const int TweenCount = 4;
    public const int SequenceCount = 8;
    public const int LevelObjectCount = 30;
    public const string LevelPath = "Levels/Level1";

    private const float Spacing = 0.65f;

    /// <summary>
    /// Fills <paramref name="world"/> with the busy screen: a camera, <see cref="SpriteCount"/> sprites
    /// (the first <see cref="ColliderCount"/> with box, circle or edge triggers, several pairs of them
    /// touching), a spinning behaviour on every collider object, <see cref="TweenCount"/> long tweens and
    /// <see cref="SequenceCount"/> sequences that yield one reused wait and re-arm a delayed call.
    /// Nothing in it ever finishes, so every frame after the first does the same work.
    /// </summary>
    public static GameObject BuildFrameScene(World world)
    {
        var texture = new Texture(32, 32) { Name = "bench" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                texture.SetPixel(x, y, (x + y) % 8 < 4 ? new Color(0.55f, 0.6f, 0.68f) : new Color(0.17f, 0.18f, 0.26f));
        texture.Apply();
        var sprite = Sprite.Create(texture, 64f);

        var root = new GameObject("Bench");
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform);

        for (int i = 0; i < SpriteCount; i++)
        {
            var obj = new GameObject("Sprite " + i.ToString(CultureInfo.InvariantCulture));
            obj.Transform.SetParent(root.Transform);
            int col = i % 10, row = i / 10;
            obj.Transform.LocalPosition = new Vector3((col - 4.5f) * Spacing, (row - 4.5f) * Spacing, 0);
            var sr = obj.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = i % 5;
            if (i < ColliderCount)
            {
                // Every fourth collider is large enough to reach its right-hand neighbour.
                bool large = i % 4 == 0;
                switch (i % 3)
                {
                    case 0: obj.AddComponent(new BoxCollider2D { Size = new Vector2(large ? 1.0f : 0.5f, 0.5f) }); break;
                    case 1: obj.AddComponent(new CircleCollider2D { Radius = large ? 0.5f : 0.25f }); break;
                    default: obj.AddComponent(new EdgeCollider2D { Points = new[] { new Vector2(large ? -0.5f : -0.25f, 0), new Vector2(large ? 0.5f : 0.25f, 0.1f) } }); break;
                }
                obj.AddComponent<Spin>();
            }
        }

        world.Add(root);

        for (int i = 0; i < TweenCount; i++)
        {
            var target = root.Transform.GetChild(1 + ColliderCount + i);
            switch (i % 4)
            {
                case 0: Tween.Move(target, target.Position + new Vector3(1, 0, 0), 100_000f, Ease.Linear); break;
                case 1: Tween.Scale(target, new Vector3(2, 2, 1), 100_000f, Ease.InOutQuad); break;
                case 2: Tween.Fade(target.GameObject.GetComponent<SpriteRenderer>()!, 0.2f, 100_000f, Ease.OutQuad); break;
                default: Tween.MoveLocal(target, target.LocalPosition + new Vector3(0, 1, 0), 100_000f, Ease.OutBack); break;
            }
        }
        for (int i = 0; i < SequenceCount; i++)
            root.Transform.GetChild(1 + ColliderCount + TweenCount + i).GameObject.AddComponent<Pulse>();
        return root;
    }

    /// <summary>Trigger contacts touching now in a world built by <see cref="BuildFrameScene"/>, counted on both sides.</summary>
    public static int TouchingContacts(World world)
    {
        int n = 0;
        foreach (var s in world.FindObjectsOfType<Spin>()) n += s.Touching;
        return n;
    }

    /// <summary>
    /// Writes a content folder holding one level template, <see cref="LevelPath"/>, of
    /// <see cref="LevelObjectCount"/> objects: a background, pieces with triggers, animated decorations
    /// and a small HUD, drawn from six SVG files.
    /// </summary>
    public static void WriteLevelContent(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        Directory.CreateDirectory(Path.Combine(dir, "Art"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        File.WriteAllText(Path.Combine(dir, "Scenes", "screens.json"), "[]\n");
        foreach (var (name, svg) in LevelArt) File.WriteAllText(Path.Combine(dir, "Art", name), svg);
        File.WriteAllText(Path.Combine(dir, LevelPath + ".json"), LevelJson());
    }

    private static readonly (string Name, string Svg)[] LevelArt =
    {
        ("background.svg", Svg(270, 480, """<rect x="3" y="3" width="264" height="474" fill="#edf2f4" stroke="#2b2d42" stroke-width="6"/>""")),
        ("square.svg", Svg(100, 100, """<rect x="4" y="4" width="92" height="92" fill="#8d99ae" stroke="#2b2d42" stroke-width="6"/>""")),
        ("disc.svg", Svg(100, 100, """<circle cx="50" cy="50" r="46" fill="#ef233c" stroke="#2b2d42" stroke-width="6"/>""")),
        ("bar.svg", Svg(200, 40, """<rect x="3" y="3" width="194" height="34" rx="12" fill="#d90429" stroke="#2b2d42" stroke-width="6"/>""")),
        ("star.svg", Svg(100, 100, """<polygon points="50,4 61,38 96,38 68,59 79,94 50,73 21,94 32,59 4,38 39,38" fill="#ffd166" stroke="#2b2d42" stroke-width="5"/>""")),
        ("panel.svg", Svg(260, 90, """<rect x="4" y="4" width="252" height="82" rx="24" fill="#8d99ae" stroke="#2b2d42" stroke-width="6"/>""")),
    };

    private static string Svg(int w, int h, string body) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">{body}</svg>""" + "\n";

    private static string LevelJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": \"Level1\",\n  \"children\": [\n");
        sb.Append("    { \"name\": \"Background\", \"sprite\": { \"svg\": \"Art/background.svg\", \"resolution\": 1, \"pixelsPerUnit\": 40 }, \"sortingOrder\": -10 },\n");
        for (int i = 0; i < 20; i++)
        {
            float x = (i % 5 - 2) * 1.2f, y = (i / 5 - 1.5f) * 1.4f;
            var (art, collider) = (i % 3) switch
            {
                0 => ("square", "{ \"box\": { \"Size\": [1, 1] } }"),
                1 => ("disc", "{ \"circle\": { \"Radius\": 0.5 } }"),
                _ => ("bar", "{ \"edge\": { \"Points\": [[-1, 0], [1, 0]], \"EdgeRadius\": 0.1 } }"),
            };
            sb.Append(inv, $"    {{ \"name\": \"Piece{i}\", \"tag\": \"Piece\", \"position\": [{x}, {y}], \"sprite\": \"Art/{art}.svg\", \"sortingOrder\": {i % 4}, \"colliders\": [ {collider} ] }},\n");
        }
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * 1.5f;
            sb.Append(inv, $"    {{ \"name\": \"Star{i}\", \"position\": [{x}, 4.5], \"sprite\": \"Art/star.svg\", \"sortingOrder\": 5, \"components\": [ ");
            sb.Append(inv, $"{{ \"type\": \"Animator\", \"DefaultState\": \"Twinkle\", \"States\": [ {{ \"Name\": \"Twinkle\", \"Length\": {1 + i * 0.25f}, \"Loop\": true, \"Tracks\": [ ");
            sb.Append("{ \"Path\": \"\", \"Property\": \"Scale\", \"Keys\": [ { \"T\": 0, \"V\": [1, 1] }, { \"T\": 0.5, \"V\": [1.2, 1.2] }, { \"T\": 1, \"V\": [1, 1] } ] } ] } ] } ] },\n");
        }
        sb.Append("""
                { "name": "Hud", "components": [ { "type": "Canvas", "SortingOrder": 10 } ], "children": [
                  { "name": "Score", "rect": { "Anchor": [0.5, 0.06], "Size": [600, 120] }, "components": [ { "type": "Text", "Content": "0", "FontSize": 72, "Color": "#2b2d42" } ] },
                  { "name": "Retry", "rect": { "Anchor": [0.5, 0.92], "Size": [520, 180] }, "components": [ { "type": "Image", "Sprite": "Art/panel.svg" }, { "type": "Button" } ], "children": [
                    { "name": "Label", "rect": { "Stretch": true }, "components": [ { "type": "Text", "Content": "Retry", "FontSize": 64, "Color": "#edf2f4" } ] }
                  ] }
                ] }
              ]
            }

            """);
        return sb.ToString();
    }

    /// <summary>Turns slowly and counts its trigger contacts.</summary>
    private sealed class Spin : Behaviour
    {
        public int Touching;

        public override void Update() => Transform.LocalRotation += 30f * Time.DeltaTime;
        public override void OnTriggerEnter2D(Collider2D other) => Touching++;
        public override void OnTriggerExit2D(Collider2D other) => Touching--;
    }

    /// <summary>A sequence that waits on one shared wait, flips its sprite and keeps a delayed call armed.</summary>
    private sealed class Pulse : Behaviour
    {
        private static readonly Wait s_beat = Wait.Seconds(0.1f);
        private Action? _rearm;
        public int Beats;

        public override void Start()
        {
            StartSequence(Beat());
            _rearm = Rearm;
            Invoke(_rearm, 0.5f);
        }

        private IEnumerator Beat()
        {
            var sr = GetComponent<SpriteRenderer>()!;
            while (true)
            {
                Beats++;
                sr.FlipX = !sr.FlipX;
                yield return s_beat;
                yield return null;
            }
        }

        private void Rearm() => Invoke(_rearm!, 0.5f);
    }
}

/// <summary>
/// The busy screen in its own world, stepped at the headless host's fixed step. Each frame also builds
/// the draw order, as a window does before it draws, but nothing is rasterised.
/// </summary>
public sealed class FrameScene
{
    public FrameScene()
    {
        var content = new ContentRoot(Path.Combine(Path.GetTempPath(), "lateral-bench-no-content"), new ComponentRegistry(), Array.Empty<string>());
        World = new World(content);
        BenchScenes.BuildFrameScene(World);
        World.Draw = Queue.Build;
    }

    public World World { get; }
    /// <summary>The draw order built in the last frame.</summary>
    public RenderQueue Queue { get; } = new();
    /// <summary>Trigger contacts currently touching, as both sides count them.</summary>
    public int TouchingContacts => BenchScenes.TouchingContacts(World);

    public void Step() => World.Step(GameHost.FixedStep);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(GameHost.FixedStep);
    }
}

/// <summary>
/// Loading the benchmark level from a temporary content folder: warm (the art already rasterised and
/// cached, the template file read, parsed, checked and instantiated) and cold (a new content root each
/// time, so every SVG is rasterised again).
/// </summary>
public sealed class LevelLoad : IDisposable
{
    private readonly ContentRoot _warm;

    public LevelLoad()
    {
        ContentDir = Path.Combine(Path.GetTempPath(), "lateral-bench-" + Guid.NewGuid().ToString("N"));
        BenchScenes.WriteLevelContent(ContentDir);
        _warm = new ContentRoot(ContentDir, new ComponentRegistry());
        LoadCold(_warm);
    }

    public string ContentDir { get; }

    /// <summary>Reads, parses, checks and instantiates the level with the art cached; returns the level's root.</summary>
    public GameObject LoadWarm()
    {
        var rel = BenchScenes.LevelPath + ".json";
        var template = _warm.Parse(rel, File.ReadAllText(Path.Combine(_warm.RootPath, rel)));
        return new World(_warm).Instantiate(template);
    }

    /// <summary>Loads the level through a new content root, rasterising every SVG it uses.</summary>
    public GameObject LoadCold() => LoadCold(new ContentRoot(ContentDir, new ComponentRegistry()));

    private static GameObject LoadCold(ContentRoot content)
    {
        string? problem = null;
        content.ReportProblem = m => problem = m;
        var template = content.LoadTemplate(BenchScenes.LevelPath)
            ?? throw new InvalidOperationException("the benchmark level did not load: " + (problem ?? "no file"));
        return new World(content).Instantiate(template);
    }

    public void Dispose()
    {
        try { Directory.Delete(ContentDir, recursive: true); }
        catch (IOException) { }
    }
}
