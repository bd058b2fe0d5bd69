namespace Lateral.Report;

/// <summary>
/// One analytics record as the report reads it, from an analytics.jsonl line or a delivered row: the
/// install, its number within the install, when it was made, its kind ("event", "user_property",
/// "user_id"), its name (for a user id, the id) and its parameters in order.
/// </summary>
public sealed record ReportRecord(string InstallId, long Seq, DateTime Time, string Kind, string Name, IReadOnlyList<(string Name, string Value)> Params)
{
    /// <summary>The value of the first parameter of that name, or null.</summary>
    public string? Param(string name)
    {
        foreach (var (n, v) in Params)
            if (n == name) return v;
        return null;
    }
}
