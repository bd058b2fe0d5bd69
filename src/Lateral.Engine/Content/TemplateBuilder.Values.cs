using System.Collections;
using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// Field values from layout nodes: one converter for each field type a layout can set, in two tables.
/// Plain values (numbers, texts, vectors, colours, clips, enumerations) convert on their own and give a
/// reason when they cannot; sprites, references, arrays, lists and nested objects need the builder.
/// </summary>
internal sealed partial class TemplateBuilder
{
    /// <summary>A converted value, or the reason the node is not one.</summary>
    private readonly record struct Converted(object? Value, string? Error)
    {
        public static Converted Ok(object? value) => new(value, null);
        public static Converted Bad(string error) => new(null, error);
    }

    private delegate Converted ValueConverter(Type type, JNode v);

    private delegate bool FieldConverter(TemplateBuilder builder, Type type, JNode v, string path, string field, out object? result);

    /// <summary>Converters of plain values, by the field's exact type.</summary>
    private static readonly Dictionary<Type, ValueConverter> s_valueConverters = new()
    {
        [typeof(int)] = (_, v) => v.IsIntegral && v.Number >= int.MinValue && v.Number <= int.MaxValue ? Converted.Ok((int)v.Number) : Converted.Bad("expected a whole number"),
        [typeof(long)] = (_, v) => v.IsIntegral ? Converted.Ok((long)v.Number) : Converted.Bad("expected a whole number"),
        [typeof(uint)] = (_, v) => v.IsIntegral && v.Number >= 0 && v.Number <= uint.MaxValue ? Converted.Ok((uint)v.Number) : Converted.Bad("expected a whole number of at least 0"),
        [typeof(float)] = (_, v) => v.Kind == JKind.Number ? Converted.Ok((float)v.Number) : Converted.Bad("expected a number"),
        [typeof(double)] = (_, v) => v.Kind == JKind.Number ? Converted.Ok(v.Number) : Converted.Bad("expected a number"),
        [typeof(bool)] = (_, v) => v.Kind == JKind.Bool ? Converted.Ok(v.Bool) : Converted.Bad("expected true or false"),
        [typeof(string)] = (_, v) => v.Kind == JKind.String ? Converted.Ok(v.String) : Converted.Bad("expected a string"),
        [typeof(Vector2)] = (_, v) => Numbers(v, 2, 2) is { } n ? Converted.Ok(new Vector2(n[0], n[1])) : Converted.Bad("expected [x, y]"),
        [typeof(Vector3)] = (_, v) => Numbers(v, 2, 3) is { } n ? Converted.Ok(new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0)) : Converted.Bad("expected [x, y] or [x, y, z]"),
        [typeof(Color)] = (_, v) =>
            v.Kind == JKind.String && Color.TryParseHex(v.String, out var c) ? Converted.Ok(c)
            : Numbers(v, 3, 4) is { } n ? Converted.Ok(new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1))
            : Converted.Bad("expected \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1"),
        [typeof(object)] = (_, v) =>
            v.IsIntegral ? Converted.Ok((int)v.Number)
            : v.Kind == JKind.String ? Converted.Ok(v.String)
            : Converted.Bad("expected a whole number or a string"),
        [typeof(AudioClip)] = (_, v) =>
            v.Kind == JKind.String && AudioClips.Get(v.String) is { } clip ? Converted.Ok(clip) : Converted.Bad("expected the name of a clip (win, success, click, music)"),
    };

    private static Converted ConvertEnum(Type t, JNode v) =>
        v.Kind == JKind.String && Enum.GetNames(t).Contains(v.String) ? Converted.Ok(Enum.Parse(t, v.String)) : Converted.Bad($"expected one of {string.Join(", ", Enum.GetNames(t))}");

    /// <summary>Converters that need the builder, tried in order after the plain values: the first that takes the field's type (and node) converts it.</summary>
    private static readonly (Func<Type, JNode, bool> Takes, FieldConverter Convert)[] s_fieldConverters =
    {
        ((t, _) => t == typeof(Sprite), (TemplateBuilder b, Type _, JNode v, string path, string field, out object? r) => b.ConvertSprite(v, path, field, out r)),
        ((t, _) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t),
            (TemplateBuilder b, Type t, JNode v, string path, string field, out object? r) => b.ConvertReference(t, v, path, field, out r)),
        ((t, _) => t.IsArray, (TemplateBuilder b, Type t, JNode v, string path, string field, out object? r) => b.ConvertArray(t, v, path, field, out r)),
        ((t, _) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>),
            (TemplateBuilder b, Type t, JNode v, string path, string field, out object? r) => b.ConvertList(t, v, path, field, out r)),
        ((t, v) => t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && v.Kind == JKind.Object,
            (TemplateBuilder b, Type t, JNode v, string path, string field, out object? r) => b.ConvertNested(t, v, path, field, out r)),
    };

    private bool Convert(Type t, JNode v, string path, string field, out object? result)
    {
        result = null;
        if (v.Kind == JKind.Null && !t.IsValueType) return true;
        ValueConverter? plain = s_valueConverters.GetValueOrDefault(t) ?? (t.IsEnum ? ConvertEnum : null);
        if (plain == null)
        {
            foreach (var (takes, convert) in s_fieldConverters)
                if (takes(t, v)) return convert(this, t, v, path, field, out result);
        }
        var converted = plain?.Invoke(t, v) ?? Converted.Bad($"cannot set a field of type {t.Name} from a layout");
        if (converted.Error != null)
        {
            Problem(v, path, field, $"{converted.Error}, found {v}");
            return false;
        }
        result = converted.Value;
        return true;
    }

    private bool ConvertArray(Type t, JNode v, string path, string field, out object? result)
    {
        var et = t.GetElementType()!;
        if (v.Kind != JKind.Array) return Bad(v, path, field, "expected an array", out result);
        var arr = Array.CreateInstance(et, v.Items.Count);
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            if (Convert(et, v.Items[i], path, $"{field}[{i}]", out var e)) { arr.SetValue(e, i); NoteAlias(e, field); }
            else ok = false;
        }
        result = arr;
        return ok;
    }

    private bool ConvertList(Type t, JNode v, string path, string field, out object? result)
    {
        var et = t.GetGenericArguments()[0];
        if (v.Kind != JKind.Array) return Bad(v, path, field, "expected an array", out result);
        var list = (IList)Activator.CreateInstance(t)!;
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            if (Convert(et, v.Items[i], path, $"{field}[{i}]", out var e)) { list.Add(e); NoteAlias(e, field); }
            else ok = false;
        }
        result = list;
        return ok;
    }

    private bool ConvertNested(Type t, JNode v, string path, string field, out object? result)
    {
        var inner = Activator.CreateInstance(t)!;
        int before = Problems.Count;
        BindMembers(inner, t, v, path + $" ({field})", null);
        result = inner;
        return Problems.Count == before;
    }

    private bool Bad(JNode v, string path, string field, string error, out object? result)
    {
        result = null;
        Problem(v, path, field, $"{error}, found {v}");
        return false;
    }

    private static float[]? Numbers(JNode v, int min, int max)
    {
        if (v.Kind != JKind.Array || v.Items.Count < min || v.Items.Count > max) return null;
        var n = new float[v.Items.Count];
        for (int i = 0; i < n.Length; i++)
        {
            if (v.Items[i].Kind != JKind.Number) return null;
            n[i] = (float)v.Items[i].Number;
        }
        return n;
    }

    /// <summary>
    /// A sprite from its layout value. <paramref name="drawnScale"/> is the object's scale where it is known
    /// (a sprite on a layout node): a sprite given no resolution is then rasterised no finer than it is drawn
    /// on the 1080 × 1920 reference frame. A resolution the layout gives is kept: it is for art seen enlarged
    /// (through a lens, in a zoom level). Shared art is then rasterised for the display it is shown on
    /// (<see cref="ArtLoader.DisplayResolution"/>).
    /// </summary>
    private bool ConvertSprite(JNode v, string path, string field, out object? result, float drawnScale = 0f)
    {
        result = null;
        string? svg = null;
        float resolution = 2f, ppu = 100f;
        bool readable = false, resolutionGiven = false;
        if (v.Kind == JKind.String) svg = v.String;
        else if (v.Kind == JKind.Object)
        {
            foreach (var (k, val) in v.Members)
            {
                switch (k)
                {
                    case "svg" when val.Kind == JKind.String: svg = val.String; break;
                    case "resolution" when val.Kind == JKind.Number && val.Number > 0 && val.Number <= 8: resolution = (float)val.Number; resolutionGiven = true; break;
                    case "readable" when val.Kind == JKind.Bool: readable = val.Bool; break;
                    case "pixelsPerUnit" when val.Kind == JKind.Number && val.Number > 0: ppu = (float)val.Number; break;
                    default: Problem(val, path, field, $"sprite property \"{k}\" is unknown or has a bad value ({val})"); return false;
                }
            }
        }
        if (svg == null) { Problem(v, path, field, "expected an SVG path or { \"svg\": path, \"resolution\": n, \"pixelsPerUnit\": n, \"readable\": bool }"); return false; }
        if (!resolutionGiven && !readable && drawnScale > 0)
            resolution = MathF.Min(resolution, DrawnResolution(ppu, drawnScale));
        try
        {
            if (readable)
            {
                // A picture game code edits pixel by pixel: a private copy for each object built, drawn at
                // one pixel per SVG unit unless the layout says otherwise. A prototype is never edited.
                if (!resolutionGiven) resolution = 1f;
                // The prototype holds the shared raster, whole, for the copies to be made from.
                var texture = _prototype ? _content.Art.LoadPrototypeCopy(svg, resolution) : _content.Art.LoadTextureCopy(svg, resolution);
                result = Sprite.Create(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), ppu * resolution);
                return true;
            }
            result = _content.Art.LoadSprite(svg, ppu, _content.Art.DisplayResolution(resolution));
            return true;
        }
        catch (ArtException e)
        {
            Problem(v, path, field, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Pixels per SVG unit at which a sprite of <paramref name="ppu"/> fills as many pixels as it covers on the
    /// reference frame at <paramref name="scale"/>, rounded up to a sixteenth so nearby scales share a raster.
    /// </summary>
    internal static float DrawnResolution(float ppu, float scale) =>
        MathF.Ceiling(ReferencePixelsPerUnit / ppu * scale * 16f) / 16f;

    private bool ConvertReference(Type t, JNode v, string path, string field, out object? result)
    {
        result = null;
        if (v.Kind != JKind.String || !v.String.StartsWith('#'))
        {
            Problem(v, path, field, $"expected a reference \"#Name\" or \"#Parent/Child\", found {v}");
            return false;
        }
        var target = Resolve(v.String[1..]);
        if (target == null)
        {
            Problem(v, path, field, $"no object \"{v.String[1..]}\" in {_template.File}");
            return false;
        }
        if (t == typeof(GameObject)) result = target;
        else if (t == typeof(Transform)) result = target.Transform;
        else
        {
            result = target.GetComponent(t);
            if (result == null)
            {
                Problem(v, path, field, $"object \"{v.String[1..]}\" has no {t.Name}");
                return false;
            }
        }
        return true;
    }
}
