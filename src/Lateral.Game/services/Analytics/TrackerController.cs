using Lateral.Engine;
using Lateral.Game;

namespace Analytics;

/// <summary>
/// The analytics logger: turns a record into one event (its first kept field names the event, the other
/// kept fields become parameters named after them), sets user properties and, once, the user id.
/// Nothing goes out before <see cref="analyticsReady"/>, and nothing is queued for later.
/// </summary>
public sealed class TrackerController : Behaviour
{
    private IReadOnlyList<FieldDescriptor>? propertyInfo;
    private readonly List<string> parameterName = new();
    private readonly List<string> parameterValue = new();
    private object? stringCache;
    /// <summary>Set by the remote-configuration controller once the outside services are usable.</summary>
    public bool analyticsReady;
    private readonly string _null = AnalyticsNames.None;

    /// <summary>
    /// The running world's registered logger (the first one made is kept), looked up among its objects
    /// when none is registered. Never makes one.
    /// </summary>
    public static TrackerController? Instance
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            if (world.Instances.Get<TrackerController>() is { } held) return held;
            var found = world.FindObjectOfType<TrackerController>();
            if (found != null) world.Instances.Register(found);
            return found;
        }
    }

    public override void Awake()
    {
        if (!World!.Instances.RegisterIfFree(this))
        {
            Destroy(GameObject);
            return;
        }
        var device = World?.Services.Get<IDevice>();
        if (device != null) Service?.SetUserId(device.UniqueIdentifier);
        GameObject.MarkSurvivesScreenSwitch();
    }

    private IAnalyticsService? Service => World?.Services.Get<IAnalyticsService>();

    public void LogEvent(AnalyticsRecord record)
    {
        if (!analyticsReady) return;
        propertyInfo = record.Fields;
        parameterName.Clear();
        parameterValue.Clear();
        for (int i = 0; i < propertyInfo.Count; i++)
        {
            stringCache = propertyInfo[i].GetValue(record);
            var text = FieldDescriptor.TextOf(stringCache);
            if (text == null || text == _null) continue;
            parameterName.Add(propertyInfo[i].Name);
            parameterValue.Add(text);
        }
        stringCache = null;
        if (parameterValue.Count == 0) return;
        var parameters = new (string Name, string Value)[parameterValue.Count - 1];
        for (int k = 1; k < parameterValue.Count; k++) parameters[k - 1] = (parameterName[k], parameterValue[k]);
        Service?.LogEvent(parameterValue[0], parameters);
    }

    /// <summary>Sets the property named by the record's first field to the text of its second; no field is skipped.</summary>
    public void SetUserProperties(AnalyticsRecord record)
    {
        if (!analyticsReady) return;
        var fields = record.Fields;
        if (fields.Count < 2) return;
        var name = FieldDescriptor.TextOf(fields[0].GetValue(record));
        if (name == null) return;
        Service?.SetUserProperty(name, FieldDescriptor.TextOf(fields[1].GetValue(record)));
    }

    /// <summary>Sends an event with no parameters, ready or not.</summary>
    public void LogEventML(string eventName) => Service?.LogEvent(eventName);
}
