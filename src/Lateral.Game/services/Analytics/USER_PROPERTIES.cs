using Lateral.Game;

namespace Analytics;

/// <summary>One user property: its name (the first field) and its value.</summary>
public sealed class USER_PROPERTIES : AnalyticsRecord
{
    public USER_PROPERTIES_TYPE user_properties;
    public string? value;

    internal static readonly FieldDescriptor[] Layout =
    {
        FieldDescriptor.Of<USER_PROPERTIES>(AnalyticsNames.UserProperty, r => r.user_properties),
        FieldDescriptor.Of<USER_PROPERTIES>(AnalyticsNames.UserPropertyValue, r => r.value),
    };

    public override IReadOnlyList<FieldDescriptor> Fields => Layout;
}
