using System.Reflection;

namespace Lateral.Engine;

/// <summary>
/// A method bound in a layout: public, on a registered component type, with no argument or one int or
/// string argument. The target object path is looked up when the action runs.
/// </summary>
public sealed class ButtonAction
{
    public string Target = "";
    public string Component = "";
    public string Method = "";
    /// <summary>The argument as written in the layout: null, an int or a string.</summary>
    public object? Arg;

    internal Type? componentType;
    internal MethodInfo? method;

    public override string ToString() => $"{Component}.{Method}({Arg})";

    /// <summary>The name scripts use for a button that calls this: the method with its argument appended.</summary>
    public string ScriptName => Method + (Arg?.ToString() ?? "");
}
