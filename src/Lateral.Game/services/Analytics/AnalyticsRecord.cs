namespace Analytics;

/// <summary>
/// A value record the analytics logger turns into one event or user property. Its field table, in
/// order, is the event's layout: the first field names the event, the rest become parameters.
/// </summary>
public abstract class AnalyticsRecord
{
    public abstract IReadOnlyList<FieldDescriptor> Fields { get; }
}
