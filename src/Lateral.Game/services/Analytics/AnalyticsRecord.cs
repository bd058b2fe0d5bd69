namespace Analytics;

/// <summary>
/// A value record the analytics logger turns into one event or user property. Its public fields, in
/// declaration order, are the event's layout: the first names the event, the rest become parameters.
/// </summary>
public abstract class AnalyticsRecord
{
    public IReadOnlyList<FieldDescriptor> Fields => FieldDescriptor.Of(GetType());
}
