using Lateral.Game;

namespace Analytics;

/// <summary>
/// A field of an analytics record: its parameter name (from <see cref="AnalyticsNames"/>, never the C#
/// field's own name) and its accessor. Each record type lists its fields once, in order, in a table of
/// its own, shared by every record of that type.
/// </summary>
public sealed class FieldDescriptor
{
    private readonly Func<object, object?> _get;

    private FieldDescriptor(string name, Func<object, object?> get)
    {
        Name = name;
        _get = get;
    }

    public string Name { get; }

    public object? GetValue(object record) => _get(record);

    /// <summary>A field named <paramref name="name"/> of records of type <typeparamref name="TRecord"/>, read by <paramref name="get"/>.</summary>
    public static FieldDescriptor Of<TRecord>(string name, Func<TRecord, object?> get) where TRecord : AnalyticsRecord =>
        new(name, record => get((TRecord)record));

    /// <summary>The fields of <paramref name="recordType"/> in order.</summary>
    public static IReadOnlyList<FieldDescriptor> Of(Type recordType) =>
        recordType == typeof(Feature_LEVEL_STATUS) ? Feature_LEVEL_STATUS.Layout
        : recordType == typeof(Feature_AD_STATUS) ? Feature_AD_STATUS.Layout
        : recordType == typeof(USER_PROPERTIES) ? USER_PROPERTIES.Layout
        : throw new ArgumentException($"{recordType} is not an analytics record", nameof(recordType));

    /// <summary>The text of a field value: an enumeration member's analytics name, a string itself; null when there is no value.</summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        Enum e => AnalyticsNames.Text(e),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
