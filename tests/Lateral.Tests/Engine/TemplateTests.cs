/*
 * Checks how JSON layouts become templates and templates become objects in a world. Bindings,
 * Tuning and Mood exist to be filled from layouts; TemplateTests registers Bindings and Recorder
 * by type and points a ContentRoot at a temporary directory. Most tests pass text to Parse and
 * then either call Instantiate or read the template itself, while the last two go through
 * LoadTemplate and files on disk. Faults must carry file, line, object path and field, and must
 * leave the world empty.
 */
using System.Numerics;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

/// <summary>
/// Layouts give members by exact name: "Busy" binds, while "calm" in lower case is refused with the
/// list of members.
/// </summary>
public enum Mood
{
    Calm,
    Busy,
}

/// <summary>
/// A plain class rather than a component. A layout fills it with a nested JSON object whose keys
/// are field names; another kind of value, such as 5, is refused.
/// </summary>
public sealed class Tuning
{
    public float Gain = 1;
    public int Level;
}

/// <summary>A component with one field of every kind a layout can set.</summary>
public sealed class Bindings : Behaviour
{
    /// <summary>
    /// Takes whole numbers within the range of int: 2.5 and 3000000000 are both refused with the
    /// same reason.
    /// </summary>
    public int Count;
    public float Speed;
    public bool Flag;
    public string Title = "";
    /// <summary>
    /// Needs exactly two numbers; [1, 2, 3] is refused.
    /// </summary>
    public Vector2 Offset;
    /// <summary>
    /// Takes two or three numbers. With two, z is 0, so [4, 5] gives (4, 5, 0).
    /// </summary>
    public Vector3 Spot;
    /// <summary>
    /// In the "#rrggbb" form alpha is 1; "#rrggbbaa" gives it as the last pair, so 80 in hex
    /// becomes 128/255.
    /// </summary>
    public Color Tint;
    public Color Shade;
    public Mood Mood;
    public int[] Steps = Array.Empty<int>();
    public List<string> Words = new();
    public List<Vector2> Route = new();
    public Tuning Tuning = new();
    /// <summary>
    /// References are written "#Name" or "#Parent/Child". A name without the # is refused, even if
    /// an object could have it.
    /// </summary>
    public GameObject? Partner;
    /// <summary>
    /// The reference names an object, and the field receives that object's Transform.
    /// </summary>
    public Transform? Anchor;
    /// <summary>
    /// The reference names an object, and the field receives the Camera on it. An object without
    /// one is an error, not null.
    /// </summary>
    public Camera? Lens;
    public List<GameObject> Group = new();
    public bool Woken;
    public long Big;
    /// <summary>
    /// Being unsigned, it has its own reason for a negative number: "expected a whole number of at
    /// least 0".
    /// </summary>
    public uint Small;
    public double Fine;
    /// <summary>
    /// With no declared type to go by, a whole number or a string is accepted, but 1.5 is refused.
    /// </summary>
    public object? Anything;
    public AudioClip? Clip;
    /// <summary>
    /// A dictionary can't be set from a layout; the field is here so that the refusal can be
    /// tested.
    /// </summary>
    public Dictionary<string, int>? Table;

    /// <summary>
    /// Lets a test tell a component that was brought to life from one that was merely read out of a
    /// template.
    /// </summary>
    public override void Awake() => Woken = true;
}

public sealed class TemplateTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ContentRoot _content;

    /// <summary>
    /// A layout's "type" is looked up in this registry, so the test components must be registered
    /// or they would be refused like "Wobble" below. Camera and Canvas are found without being
    /// registered here.
    /// </summary>
    public TemplateTests()
    {
        var registry = new ComponentRegistry();
        registry.Register<Bindings>();
        registry.Register<Recorder>();
        _content = new ContentRoot(_dir.Path, registry, Array.Empty<string>());
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// One argument per line of text, so the position in the list is the line number a fault must
    /// report.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\n", lines) + "\n";

    public static TheoryData<string, string, int, string, string, string> BrokenLayouts => new()
    {
        {
            "malformed JSON",
            Lines(
                "{",
                "  \"name\": \"Root\",",
                "  \"children\": [",
                "    { \"name\": \"A\" }",
                "    { \"name\": \"B\" }",
                "  ]",
                "}"),
            5, "", "", "malformed JSON"
        },
        {
            "unknown component type",
            Lines(
                "{",
                "  \"name\": \"Root\",",
                "  \"children\": [",
                "    { \"name\": \"Player\",",
                "      \"components\": [ { \"type\": \"Wobble\" } ] }",
                "  ]",
                "}"),
            5, "Root/Player", "type", "unknown component type \"Wobble\""
        },
        {
            "unknown field",
            Lines(
                "{",
                "  \"name\": \"Root\",",
                "  \"children\": [",
                "    { \"name\": \"Eye\", \"components\": [ {",
                "      \"type\": \"Camera\",",
                "      \"OrthoSize\": 5 } ] }",
                "  ]",
                "}"),
            6, "Root/Eye", "OrthoSize", "Camera has no field \"OrthoSize\""
        },
        {
            "string for an int",
            Lines(
                "{",
                "  \"name\": \"Root\",",
                "  \"components\": [",
                "    { \"type\": \"Canvas\",",
                "      \"SortingOrder\": \"top\" }",
                "  ]",
                "}"),
            5, "Root", "SortingOrder", "expected a whole number, found \"top\""
        },
        {
            "unresolved reference",
            Lines(
                "{",
                "  \"name\": \"Root\",",
                "  \"children\": [",
                "    { \"name\": \"Holder\", \"components\": [",
                "      { \"type\": \"Bindings\", \"Count\": 1,",
                "        \"Partner\": \"#Missing\" } ] }",
                "  ]",
                "}"),
            6, "Root/Holder", "Partner", "no object \"Missing\""
        },
        {
            "bad enum member",
            Lines(
                "{",
                "  \"name\": \"Root\",",
                "  \"children\": [ { \"name\": \"Ui\", \"children\": [",
                "    { \"name\": \"Panel\", \"components\": [",
                "      { \"type\": \"Canvas\", \"Mode\": \"Floating\" } ] } ] }",
                "  ]",
                "}"),
            5, "Root/Ui/Panel", "Mode", "expected one of Overlay, World"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void A_broken_layout_names_the_file_line_object_and_field(string fault, string layout, int line, string path, string field, string message)
    {
        var (world, log) = TestWorld.Create(_content);

        // Parse and Instantiate are both inside the lambda, so the row passes whichever of them
        // finds the fault.
        var e = Assert.Throws<TemplateException>(() => world.Instantiate(_content.Parse("broken.json", layout)));

        // The exact start of the message is compared, so a wrong line or path fails even if the
        // reason is right.
        var where = path.Length == 0 ? $"broken.json:{line}: " : $"broken.json:{line}: {path} field \"{field}\": ";
        Assert.True(e.Message.StartsWith(where, StringComparison.Ordinal), $"{fault}: \"{e.Message}\" should start with \"{where}\"");
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A failed layout must not leave a half-built root behind.
        Assert.Empty(world.Roots);
        Assert.Empty(log);
    }

    /// <summary>Each kind of field refuses a value of the wrong shape with its own reason.</summary>
    [Theory]
    [InlineData("Count", "2.5", "expected a whole number, found 2.5")]
    [InlineData("Count", "3000000000", "expected a whole number, found 3000000000")]
    [InlineData("Big", "true", "expected a whole number, found true")]
    [InlineData("Small", "-1", "expected a whole number of at least 0, found -1")]
    [InlineData("Speed", "\"fast\"", "expected a number, found \"fast\"")]
    [InlineData("Fine", "[1]", "expected a number, found array")]
    [InlineData("Flag", "1", "expected true or false, found 1")]
    [InlineData("Title", "7", "expected a string, found 7")]
    [InlineData("Mood", "\"calm\"", "expected one of Calm, Busy, found \"calm\"")]
    [InlineData("Offset", "[1, 2, 3]", "expected [x, y], found array")]
    [InlineData("Spot", "[1]", "expected [x, y] or [x, y, z], found array")]
    [InlineData("Tint", "\"red\"", "expected \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1, found \"red\"")]
    [InlineData("Anything", "1.5", "expected a whole number or a string, found 1.5")]
    [InlineData("Clip", "\"thunder\"", "expected the name of a clip (win, success, click, music), found \"thunder\"")]
    [InlineData("Steps", "3", "expected an array, found 3")]
    [InlineData("Words", "\"a\"", "expected an array, found \"a\"")]
    [InlineData("Steps", "[1, \"two\"]", "expected a whole number, found \"two\"", "Steps[1]")]
    [InlineData("Tuning", "5", "cannot set a field of type Tuning from a layout, found 5")]
    [InlineData("Table", "[1]", "cannot set a field of type Dictionary`2 from a layout, found array")]
    [InlineData("Partner", "\"Friend\"", "expected a reference \"#Name\" or \"#Parent/Child\", found \"Friend\"")]
    [InlineData("Lens", "\"#Root\"", "object \"Root\" has no Camera")]
    public void Each_field_kind_refuses_a_wrong_value_with_its_reason(string field, string value, string reason, string? shownAs = null)
    {
        var (world, _) = TestWorld.Create(_content);
        // The layout is a single line, hence the fixed ":1:" below. The value goes in as raw JSON,
        // so rows for strings bring their own quotes. Doubled braces stand for single ones in an
        // interpolated string.
        var layout = $"{{ \"name\": \"Root\", \"components\": [ {{ \"type\": \"Bindings\", \"{field}\": {value} }} ] }}\n";

        var e = Assert.Throws<TemplateException>(() => world.Instantiate(_content.Parse("kinds.json", layout)));

        // For a fault inside an array the field is shown with its index, counted from 0: the bad
        // second element of Steps is "Steps[1]".
        Assert.Equal($"kinds.json:1: Root field \"{shownAs ?? field}\": {reason}", e.Message);
    }

    [Fact]
    public void A_broken_layout_leaves_nothing_in_the_world()
    {
        var (world, log) = TestWorld.Create(_content);
        // The fault sits in the last child, so sound objects with a camera, a collider and
        // recorders come before it. Each of these could have been entered in the world before the
        // fault is met.
        var layout = Lines(
            "{",
            "  \"name\": \"Root\",",
            "  \"components\": [ { \"type\": \"Recorder\" } ],",
            "  \"children\": [",
            "    { \"name\": \"Eye\", \"components\": [ { \"type\": \"Camera\" } ] },",
            "    { \"name\": \"Body\", \"colliders\": [ { \"box\": { \"Size\": [1, 1] } } ], \"components\": [ { \"type\": \"Recorder\" } ] },",
            "    { \"name\": \"Bad\", \"components\": [ { \"type\": \"Bindings\", \"Count\": 1.5 } ] }",
            "  ]",
            "}");
        // Parsed outside the Assert.Throws: the text is valid JSON, and the bad Count has to come
        // up in Instantiate.
        var template = _content.Parse("broken.json", layout);

        var e = Assert.Throws<TemplateException>(() => world.Instantiate(template));
        // A step after the failure would bring out work that had been queued rather than done at
        // once.
        world.Step(1f / 50);

        Assert.StartsWith("broken.json:7: Root/Bad field \"Count\": ", e.Message, StringComparison.Ordinal);
        Assert.Empty(world.Roots);
        Assert.Empty(log);
        // Physics, main camera and name lookup are checked apart from Roots, as an object missing
        // from the roots could still be held by one of them.
        Assert.Equal(0, world.Physics.ColliderCount);
        Assert.Null(world.MainCamera);
        Assert.Null(world.Find("Body"));
    }

    [Fact]
    public void Layout_values_bind_to_fields_of_every_kind()
    {
        var (world, _) = TestWorld.Create(_content);
        var template = _content.Parse("kinds.json", """
            {
              "name": "Root",
              "children": [
                { "name": "Eye", "components": [ { "type": "Camera" } ] },
                { "name": "Friend", "children": [ { "name": "Hand" } ] },
                { "name": "Edge", "colliders": [ { "edge": { "Points": [[0, 0], [1, 0.5]], "EdgeRadius": 0.1 } } ] },
                { "name": "Holder", "components": [ {
                  "type": "Bindings",
                  "Count": 3, "Speed": 2.5, "Flag": true, "Title": "hi",
                  "Offset": [1, -2], "Spot": [4, 5], "Tint": "#2b2d42", "Shade": "#ff000080", "Mood": "Busy",
                  "Steps": [1, 2, 3], "Words": ["a", "b"], "Route": [[0, 1], [2, 3]],
                  "Tuning": { "Gain": 0.5, "Level": 7 },
                  "Partner": "#Friend", "Anchor": "#Friend/Hand", "Lens": "#Eye", "Group": ["#Eye", "#Friend"]
                } ] }
              ]
            }
            """);

        // Two copies of one template are made, so that the checks below can tell a reference into
        // its own copy from one into the other.
        var first = world.Instantiate(template);
        var second = world.Instantiate(template);

        var b = first.Transform.Find("Holder")!.GameObject.GetComponent<Bindings>()!;
        Assert.Equal((3, 2.5f, true, "hi"), (b.Count, b.Speed, b.Flag, b.Title));
        Assert.Equal(new Vector2(1, -2), b.Offset);
        Assert.Equal(new Vector3(4, 5, 0), b.Spot);
        // Each pair of hex digits is divided by 255: 2b is 43, so red is 43/255. Both sides use
        // the same division, which allows an exact comparison.
        Assert.Equal(new Color(0x2b / 255f, 0x2d / 255f, 0x42 / 255f, 1), b.Tint);
        Assert.Equal(new Color(1, 0, 0, 0x80 / 255f), b.Shade);
        Assert.Equal(Mood.Busy, b.Mood);
        Assert.Equal(new[] { 1, 2, 3 }, b.Steps);
        Assert.Equal(new[] { "a", "b" }, b.Words);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(2, 3) }, b.Route);
        Assert.Equal((0.5f, 7), (b.Tuning.Gain, b.Tuning.Level));

        // References point into the same copy of the template, never into another copy.
        var friend = first.Transform.Find("Friend")!.GameObject;
        Assert.Same(friend, b.Partner);
        Assert.Same(first.Transform.Find("Friend/Hand"), b.Anchor);
        Assert.Same(first.Transform.Find("Eye")!.GameObject.GetComponent<Camera>(), b.Lens);
        // A list of references keeps the order of the layout, and its entries are the same objects
        // that the single references point to.
        Assert.Equal(new[] { b.Lens!.GameObject, friend }, b.Group);
        var b2 = second.Transform.Find("Holder")!.GameObject.GetComponent<Bindings>()!;
        Assert.Same(second.Transform.Find("Friend")!.GameObject, b2.Partner);
        Assert.NotSame(b.Partner, b2.Partner);

        // Collider settings follow the same rules as component fields: Points is an array of [x,
        // y] pairs, EdgeRadius a number.
        var edge = first.Transform.Find("Edge")!.GameObject.GetComponent<EdgeCollider2D>()!;
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0.5f) }, edge.Points);
        Assert.Equal(0.1f, edge.EdgeRadius);
    }

    [Theory]
    // display scale → pixel widths, for a 100-unit-wide picture, of a sprite drawn at scale 1 (1.6 pixels a unit
    // on the reference frame, rounded up to a sixteenth), one the layout gives resolution 4, and a readable
    // one (resolution 1: its pixels are edited one by one, so they never scale)
    [InlineData(1f, 163, 400, 100)]
    [InlineData(0.5f, 82, 200, 100)]
    [InlineData(0.53f, 88, 213, 100)]
    public void Shared_art_is_rasterised_for_the_display_and_keeps_its_world_size(float displayScale, int plain, int sharp, int edited)
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Art"));
        File.WriteAllText(Path.Combine(_dir.Path, "Art", "box.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="50"><rect width="100" height="50" fill="#48c"/></svg>""");
        // Set before the layout is parsed, because the textures are read straight from the
        // template below, without an instance.
        _content.Art.DisplayScale = displayScale;
        var template = _content.Parse("art.json", """
            {
              "name": "Level",
              "children": [
                { "name": "Plain", "sprite": "Art/box.svg" },
                { "name": "Sharp", "sprite": { "svg": "Art/box.svg", "resolution": 4 } },
                { "name": "Edited", "sprite": { "svg": "Art/box.svg", "readable": true } }
              ]
            }
            """);

        // Prototype is the template's own object tree, so the sprites can be inspected without
        // adding anything to a world.
        var sprites = new[] { "Plain", "Sharp", "Edited" }.Select(n => template.Prototype.Transform.Find(n)!.GameObject.GetComponent<SpriteRenderer>()!.Sprite!).ToArray();

        // Plain at scale 0.5: 1.6 × 0.5 = 0.8, rounded up to 13/16 = 0.8125, times 100 is 81.25,
        // so 82 whole pixels. Sharp at 0.53: 4 × 0.53 = 2.12, rounded up to 2.125, gives 212.5 and
        // so 213. Edited stays at 100 throughout.
        Assert.Equal(new[] { plain, sharp, edited }, sprites.Select(s => s.Texture.Width));
        // A picture 100 units wide is 1 world unit wide at any texture width, so a change of
        // display scale doesn't move or resize the game. Rounding up to whole pixels adds at most
        // 0.9% in these rows (82 for 81.25), within the tolerance of 0.01.
        Assert.All(sprites, s => Assert.Equal(1f, s.WorldSize.X, 0.01f));
        Assert.True(sprites[2].Texture.Readable);
    }

    [Fact]
    public void A_template_can_be_read_before_it_is_instantiated()
    {
        var (world, _) = TestWorld.Create(_content);
        var template = _content.Parse("level.json", """
            {
              "name": "Level",
              "children": [ { "name": "Settings", "active": false, "components": [ { "type": "Bindings", "Count": 7, "Title": "seven" } ] } ]
            }
            """);

        // The component is on a child that is inactive, so the search has to go below the root and
        // must not skip inactive objects.
        var b = template.GetComponent<Bindings>();

        Assert.NotNull(b);
        Assert.Equal((7, "seven"), (b!.Count, b.Title));
        // Values are bound, yet Awake hasn't run and there is no world: reading a template must
        // not start its behaviours.
        Assert.False(b.Woken);
        Assert.Null(b.World);
        Assert.Empty(world.Roots);
    }

    /// <summary>
    /// The accepted form is "Levels/Level" and a number, in that exact case, without leading zero,
    /// sign, extension or anything after it. The row ending in a newline matters because $ in a
    /// .NET regular expression also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("Levels/../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels/Level1.json")]
    [InlineData("Scenes/Demo")]
    [InlineData("Levels/Level-1")]
    [InlineData("Levels/Level01")]
    [InlineData("levels/Level1")]
    [InlineData("Levels/Level1/")]
    [InlineData("Levels/Level 1")]
    [InlineData("Levels\\Level1")]
    [InlineData("Levels/Level7\n")]
    [InlineData("")]
    public void LoadTemplate_resolves_only_level_paths(string path)
    {
        // Every refused path names a real, valid layout file, so a path that reached the disk would load.
        const string valid = """{ "name": "Valid" }""";
        // ".json" is added to the path given, which explains the odd file names:
        // "Levels/Level1.json" would lead to Level1.json.json, and the empty path to a file named
        // ".json".
        _dir.Write("Levels/Level1.json", valid);
        _dir.Write("secret.json", valid);
        _dir.Write("Levels/Level1.json.json", valid);
        _dir.Write("Scenes/Demo.json", valid);
        _dir.Write("Levels/Level-1.json", valid);
        _dir.Write("Levels/Level01.json", valid);
        _dir.Write("levels/Level1.json", valid);
        _dir.Write("Levels/Level1/.json", valid);
        _dir.Write("Levels/Level 1.json", valid);
        _dir.Write("Levels\\Level1.json", valid);
        _dir.Write("Levels/Level7\n.json", valid);
        _dir.Write(".json", valid);
        var problems = new List<string>();
        _content.ReportProblem = problems.Add;

        // A good path loads first, which shows that the loader and the directory work. The null
        // that follows is then a refusal and not a general failure.
        Assert.NotNull(_content.LoadTemplate("Levels/Level1"));
        Assert.Null(_content.LoadTemplate(path));
        // A refused path gives null without a report; reports are for level files that were found
        // but are broken.
        Assert.Empty(problems);
    }

    [Fact]
    public void A_broken_level_loads_as_null_and_is_reported_once()
    {
        _dir.Write("Levels/Level3.json", Lines("{", "  \"name\": \"Level3\",", "  \"scale\": \"big\"", "}"));
        var problems = new List<string>();
        // The reporter must be in place before the first load, as the second load of the same
        // broken level no longer reports.
        _content.ReportProblem = problems.Add;

        Assert.Null(_content.LoadTemplate("Levels/Level3"));
        Assert.Null(_content.LoadTemplate("Levels/Level3"));

        var problem = Assert.Single(problems);
        // The name in the message is the path given to LoadTemplate with ".json" added, relative
        // to the content directory, so it doesn't depend on where that directory lies.
        Assert.StartsWith("Levels/Level3.json:3: Level3 field \"scale\": ", problem, StringComparison.Ordinal);
    }
}
