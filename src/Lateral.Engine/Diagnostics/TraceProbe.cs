namespace Lateral.Engine;

/// <summary>
/// A probe for fixture screens: writes trigger contacts to the trace as "contact enter SELF OTHER" and
/// "contact exit SELF OTHER" (object names), and offers methods a button can call.
/// </summary>
public sealed class TraceProbe : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other) => World?.Trace.Log($"contact enter {GameObject.Name} {other.GameObject.Name}");

    public override void OnTriggerExit2D(Collider2D other) => World?.Trace.Log($"contact exit {GameObject.Name} {other.GameObject.Name}");

    /// <summary>Writes <paramref name="text"/> to the trace as a log line.</summary>
    public void Say(string text) => World?.Trace.Log(text);

    /// <summary>Adds one to the int preference <paramref name="key"/>.</summary>
    public void Bump(string key)
    {
        var prefs = World?.Prefs ?? throw new InvalidOperationException("TraceProbe.Bump needs a running world");
        prefs.SetInt(key, prefs.GetInt(key) + 1);
    }
}
