using System.Reflection;

namespace Analytics;

/// <summary>
/// A public field of an analytics record, by name, with its accessor. A record type's fields are listed
/// once, in declaration order, and the list is shared by every record of that type.
/// </summary>
public sealed class FieldDescriptor
{
    private static readonly Dictionary<Type, IReadOnlyList<FieldDescriptor>> s_cache = new();
    private static readonly Lock s_gate = new();
    private readonly FieldInfo _field;

    private FieldDescriptor(FieldInfo field) => _field = field;

    public string Name => _field.Name;

    public object? GetValue(object record) => _field.GetValue(record);

    /// <summary>The public instance fields of <paramref name="recordType"/> in the order they are declared.</summary>
    public static IReadOnlyList<FieldDescriptor> Of(Type recordType)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue(recordType, out var cached)) return cached;
            // Metadata tokens follow declaration order; reflection's own listing order is not promised.
            var list = recordType.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .OrderBy(f => f.MetadataToken)
                .Select(f => new FieldDescriptor(f))
                .ToArray();
            s_cache[recordType] = list;
            return list;
        }
    }

    /// <summary>The text of a field value: an enumeration's member name, a string itself; null when there is no value.</summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
