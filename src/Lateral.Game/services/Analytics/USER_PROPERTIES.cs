namespace Analytics;

/// <summary>One user property: its name (the first field) and its value.</summary>
public sealed class USER_PROPERTIES : AnalyticsRecord
{
    public USER_PROPERTIES_TYPE user_properties;
    public string? value;
}
