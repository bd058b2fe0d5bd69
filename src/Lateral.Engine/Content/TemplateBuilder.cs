/*
 * Turns one layout node into a tree of game objects with components, sprites and field values.
 * Build calls BuildObject, which recurses through the children, attaches components and queues the
 * listed ones in _pending. Only once the whole tree stands does BindMembers fill the queued
 * components, passing each value to Convert and looking references up from _root through Resolve.
 * Faults go into Problems and building carries on, so a returned tree may be incomplete and the
 * caller has to read Problems before using it. Warnings holds what the components' own validation
 * says.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Lateral.Engine;

/// <summary>
/// Builds objects from a layout node in three passes: the object tree, then every component, then every
/// field (so references to any object or component of the same template resolve). Problems are collected,
/// never thrown one by one, so a broken file reports everything wrong with it.
/// </summary>
internal sealed partial class TemplateBuilder
{
    /// <summary>
    /// A key missing here is reported before BuildObject's switch sees it, so a new object property
    /// needs an entry both here and in the code that handles it. The set is also printed in the
    /// error message.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "scale", "rotation", "sprite", "color", "sortingOrder",
        "colliders", "rect", "components", "children",
    };

    private readonly ContentRoot _content;
    private readonly Template _template;
    /// <summary>
    /// Components from "components" lists whose fields still wait to be bound, with the node and
    /// object path used in messages. Build reads the list twice and does not empty it, so a builder
    /// serves one Build call.
    /// </summary>
    private readonly List<(Component Component, JNode Node, string Path)> _pending = new();
    private readonly bool _prototype;
    /// <summary>
    /// Null while the tree is being built, and Resolve finds nothing until it is set. It must be
    /// assigned before the pending components are bound.
    /// </summary>
    private GameObject? _root;

    /// <summary>Reference pixels per world unit: the 1080 × 1920 frame over a camera half-height of 6.</summary>
    public const float ReferencePixelsPerUnit = Viewport.ReferenceHeight / 12f;

    /// <param name="prototype">
    /// Building a template's prototype, which is read but never placed: readable pictures are rasterised
    /// into the shared cache too, so the private copies of the objects placed later are copied from it.
    /// </param>
    public TemplateBuilder(ContentRoot content, Template template, bool prototype = false)
    {
        _content = content;
        _template = template;
        _prototype = prototype;
    }

    public List<TemplateProblem> Problems { get; } = new();
    public List<TemplateProblem> Warnings { get; } = new();

    public GameObject Build(JNode node)
    {
        var root = BuildObject(node, null, "");
        _root = root;
        foreach (var (component, cnode, path) in _pending) BindMembers(component, component.GetType(), cnode, path, component);
        // Validation needs a second loop because a component may look at others, whose fields are
        // all bound only when the first loop has ended. It runs even if Problems were found, so
        // Validate can meet fields left at their defaults.
        foreach (var (component, cnode, path) in _pending)
        {
            if (component is not IValidatable v) continue;
            var messages = new List<string>();
            v.Validate(messages);
            foreach (var m in messages) Warnings.Add(new TemplateProblem(_template.File, cnode.Line, path, "", m));
        }
        return root;
    }

    /// <summary>
    /// Without a node the line is 0, which TemplateProblem leaves out of its text.
    /// </summary>
    private void Problem(JNode? at, string path, string field, string message) =>
        Problems.Add(new TemplateProblem(_template.File, at?.Line ?? 0, path, field, message));

    /// <summary>
    /// Creates the object for one node, then its descendants, parent before child. A node that is
    /// not an object yields an unattached "invalid" placeholder, so callers need no null check. The
    /// return value matters only for the root, since children are linked through their transform.
    /// </summary>
    private GameObject BuildObject(JNode node, GameObject? parent, string parentPath)
    {
        if (node.Kind != JKind.Object)
        {
            Problem(node, parentPath, "", $"expected an object, found {node}");
            return new GameObject("invalid");
        }
        var nameNode = node["name"];
        string name = nameNode?.Kind == JKind.String ? nameNode.String : "GameObject";
        if (nameNode != null && nameNode.Kind != JKind.String) Problem(nameNode, parentPath, "name", "must be a string");
        // Names joined from the root down: "Play" under "Menu" gives "Menu/Play". A node without a
        // usable name counts as "GameObject".
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var obj = new GameObject(name) { source = new TemplateSource(_template, node) };
        // Linked before the properties are read, so the world scale taken for the sprite below
        // includes the ancestors.
        if (parent != null) obj.Transform.SetParentRaw(parent.Transform);

        SpriteRenderer? sprite = null;
        JNode? spriteNode = null;
        foreach (var (key, value) in node.Members)
        {
            if (!s_objectKeys.Contains(key))
            {
                Problem(value, path, key, "unknown object property (expected one of " + string.Join(", ", s_objectKeys) + ")");
                continue;
            }
            switch (key)
            {
                case "tag":
                    if (value.Kind == JKind.String) obj.Tag = value.String;
                    else Problem(value, path, key, "must be a string");
                    break;
                case "active":
                    if (value.Kind == JKind.Bool) obj.SetActive(value.Bool);
                    else Problem(value, path, key, "must be true or false");
                    break;
                case "position":
                    if (Convert(typeof(Vector3), value, path, key, out var pos)) obj.Transform.LocalPosition = (Vector3)pos!;
                    break;
                case "scale":
                    if (value.Kind == JKind.Number) obj.Transform.LocalScale = new Vector3((float)value.Number);
                    else if (Convert(typeof(Vector3), value, path, key, out var sc))
                    {
                        var v = (Vector3)sc!;
                        // The Vector3 converter fills a missing third number with 0, which would
                        // flatten the object in depth, so [2, 3] becomes (2, 3, 1) here. A single
                        // number scales all three axes.
                        obj.Transform.LocalScale = value.Items.Count == 2 ? new Vector3(v.X, v.Y, 1) : v;
                    }
                    break;
                case "rotation":
                    if (value.Kind == JKind.Number) obj.Transform.LocalRotation = (float)value.Number;
                    else Problem(value, path, key, "must be a number of degrees");
                    break;
                case "sprite":
                    // Converted after the loop, once the object's own scale is known.
                    sprite ??= obj.AddComponent<SpriteRenderer>();
                    spriteNode = value;
                    break;
                case "color":
                case "sortingOrder":
                    break; // applied with the sprite below
                case "colliders":
                    BuildColliders(obj, value, path);
                    break;
                case "rect":
                    if (value.Kind != JKind.Object) { Problem(value, path, key, "must be an object"); break; }
                    var rt = obj.AddComponent<RectTransform>();
                    // Bound at once and not queued, so it is not validated in Build, and a "#Name"
                    // reference here would not resolve because _root is still null.
                    BindMembers(rt, typeof(RectTransform), value, path, rt);
                    break;
                case "components":
                    if (value.Kind != JKind.Array) { Problem(value, path, key, "must be an array"); break; }
                    foreach (var cnode in value.Items) AddComponent(obj, cnode, path);
                    break;
                case "children":
                    break;
            }
        }
        // The ancestors' scales are final by now, because children are built only after their
        // parent's own properties.
        if (spriteNode != null && ConvertSprite(spriteNode, path, "sprite", out var sp, DrawnScale(obj.Transform))) sprite!.Sprite = (Sprite?)sp;
        var colorNode = node["color"];
        var orderNode = node["sortingOrder"];
        // A colour or order without a sprite still needs a renderer. One already added by
        // "components" is reused, and its listed fields are bound later, so they override the
        // values set here.
        if ((colorNode != null || orderNode != null) && sprite == null)
            sprite = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
        if (colorNode != null && Convert(typeof(Color), colorNode, path, "color", out var col)) sprite!.Color = (Color)col!;
        if (orderNode != null)
        {
            if (orderNode.IsIntegral) sprite!.SortingOrder = (int)orderNode.Number;
            else Problem(orderNode, path, "sortingOrder", "must be a whole number");
        }

        var children = node["children"];
        if (children != null)
        {
            if (children.Kind != JKind.Array) Problem(children, path, "children", "must be an array");
            else foreach (var c in children.Items) BuildObject(c, obj, path);
        }
        return obj;
    }

    private void BuildColliders(GameObject obj, JNode value, string path)
    {
        if (value.Kind != JKind.Array) { Problem(value, path, "colliders", "must be an array"); return; }
        foreach (var c in value.Items)
        {
            // The single key names the shape and its value holds the fields. A faulty entry is
            // reported and skipped, and the remaining colliders are still built.
            if (c.Kind != JKind.Object || c.Members.Count != 1)
            {
                Problem(c, path, "colliders", "each collider is { \"box\" | \"circle\" | \"edge\": { ... } }");
                continue;
            }
            var (kind, body) = c.Members[0];
            Collider2D? col = kind switch
            {
                "box" => new BoxCollider2D(),
                "circle" => new CircleCollider2D(),
                "edge" => new EdgeCollider2D(),
                _ => null,
            };
            if (col == null) { Problem(c, path, "colliders", $"unknown collider \"{kind}\" (box, circle or edge)"); continue; }
            if (body.Kind != JKind.Object) { Problem(body, path, kind, "must be an object"); continue; }
            obj.AddComponent(col);
            BindMembers(col, col.GetType(), body, path, col);
        }
    }

    private void AddComponent(GameObject obj, JNode cnode, string path)
    {
        if (cnode.Kind != JKind.Object) { Problem(cnode, path, "components", "each component is an object with a \"type\""); return; }
        var typeNode = cnode["type"];
        if (typeNode?.Kind != JKind.String) { Problem(cnode, path, "type", "a component needs a \"type\""); return; }
        if (!_content.Registry.TryGet(typeNode.String, out _, out var create))
        {
            Problem(typeNode, path, "type", $"unknown component type \"{typeNode.String}\"");
            return;
        }
        var component = create();
        // Attached now and filled later, so a reference from any other component can already find
        // it by type.
        obj.AddComponent(component);
        _pending.Add((component, cnode, path));
    }

    // ---------------- fields ----------------

    private void BindMembers(object target, Type type, JNode node, string path, Component? owner)
    {
        foreach (var (key, value) in node.Members)
        {
            // For a component, "type" has already chosen the class. In a nested plain object it is
            // an ordinary field name.
            if (key == "type" && target is Component) continue;
            if (key == "enabled" && target is Behaviour behaviour)
            {
                // A behaviour laid out switched off (a blink that a hint switches on) wakes but is not enabled.
                if (value.Kind == JKind.Bool) behaviour.Enabled = value.Bool;
                else Problem(value, path, key, "must be true or false");
                continue;
            }
            var field = FindField(type, key);
            if (field == null)
            {
                Problem(value, path, key, $"{type.Name} has no field \"{key}\"");
                continue;
            }
            if (field.IsInitOnly) { Problem(value, path, key, "is read-only"); continue; }
            // When conversion fails, Convert has reported why and the field keeps the value its
            // constructor gave it.
            if (Convert(field.FieldType, value, path, key, out var result))
            {
                field.SetValue(target, result);
                NoteAlias(result, key);
            }
        }
        // Checked last because it reads the Component, Method and Arg values that the loop has
        // just set.
        if (target is ButtonAction action) CheckAction(action, node, path);
    }

    /// <summary>
    /// Finds public instance fields only. The exact name wins; ignoring case is a fallback for
    /// types in the engine's own namespace, so fields of other types must be spelled exactly.
    /// </summary>
    private static FieldInfo? FindField(Type type, string key)
    {
        var f = type.GetField(key, BindingFlags.Public | BindingFlags.Instance);
        if (f != null) return f;
        // Engine types use .NET names; layouts may write them in lower camel case ("size", "radius").
        if (type.Namespace == typeof(TemplateBuilder).Namespace)
            f = type.GetField(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        return f;
    }

    /// <summary>
    /// Records on the referenced object the field name that points to it, once per name. A
    /// component counts for its game object, and other values are ignored. Array and list elements
    /// arrive one by one under the name of the whole field.
    /// </summary>
    private static void NoteAlias(object? value, string fieldName)
    {
        var obj = value switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (obj == null) return;
        obj.aliases ??= new List<string>();
        if (!obj.aliases.Contains(fieldName)) obj.aliases.Add(fieldName);
    }

    /// <summary>The larger side of an object's scale in its template, which is how much its sprite is enlarged where it is placed.</summary>
    private static float DrawnScale(Transform t)
    {
        // A scale of (-2, 1) gives 2, as mirroring does not change size. Zero or non-finite scales
        // give 1, which keeps the result above 0 so that ConvertSprite still limits the
        // resolution.
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return float.IsFinite(scale) && scale > 0 ? scale : 1f;
    }

    /// <summary>
    /// Takes the reference without its "#"; an empty one means the root.
    /// </summary>
    private GameObject? Resolve(string reference)
    {
        if (_root == null) return null;
        if (reference.Length == 0) return _root;
        if (reference.Contains('/'))
        {
            var t = _root.Transform.Find(reference);
            // A path is tried from below the root first, then with the root's name removed: under
            // root "Menu", "Menu/Panel/Play" is then looked up as "Panel/Play".
            if (t == null && reference.StartsWith(_root.Name + "/", StringComparison.Ordinal))
                t = _root.Transform.Find(reference[(_root.Name.Length + 1)..]);
            return t?.GameObject;
        }
        return _root.Name == reference ? _root : FindByName(_root.Transform, reference);
    }

    /// <summary>
    /// Searches depth first, so a match deep inside the first child comes before a second child of
    /// that name. Where names repeat, a path with "/" is needed to pick another. The starting
    /// transform itself is not tested; Resolve does that.
    /// </summary>
    private static GameObject? FindByName(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c.GameObject;
            var d = FindByName(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Matches a button's action to a real method while the layout loads, and stores the type and
    /// method on the action. On failure neither is set.
    /// </summary>
    private void CheckAction(ButtonAction action, JNode node, string path)
    {
        var type = _content.Registry.Find(action.Component);
        if (type == null) { Problem(node, path, "component", $"unknown component type \"{action.Component}\""); return; }
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == action.Method).ToArray();
        MethodInfo? chosen = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            // Plain assignment lets a method without parameters replace a one-parameter overload
            // found earlier, while ??= below keeps the first match. With a null Arg, Open() thus
            // beats Open(int) in either order; with Arg 3 only Open(int) fits.
            if (ps.Length == 0 && action.Arg == null) chosen = m;
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(int) && action.Arg is int or null) chosen ??= m;
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(string) && action.Arg is string or null) chosen ??= m;
        }
        if (chosen == null)
        {
            Problem(node, path, "method", $"{action.Component} has no public method {action.Method} taking {(action.Arg == null ? "nothing" : action.Arg is int ? "an int" : "a string")}");
            return;
        }
        action.componentType = type;
        action.method = chosen;
    }
}
