using System.Globalization;
using System.Numerics;

namespace Lateral.Engine;

/// <summary>
/// One of the engine's script commands: its usage (whose first word is the command), how many arguments
/// it takes, a check of their values (null when fine, else the reason) and what it does in a run.
/// </summary>
internal sealed record EngineScriptCommand(string Usage, int Min, int Max, Func<string[], string?>? Check, Action<ScriptRunner, Script, ScriptLine> Run)
{
    public string Name => Usage.Split(' ')[0];
    /// <summary>The command's one argument is the rest of its line, spaces kept.</summary>
    public bool TakesRestOfLine { get; init; }
}

/// <summary>
/// The engine's script commands, each declared once; <see cref="Script"/> checks lines against this
/// table and <see cref="ScriptRunner"/> runs them from it. A game adds its own as <see cref="ScriptCommandSpec"/>s.
/// </summary>
internal static class EngineScriptCommands
{
    private static readonly string SecondsRange = $"SECONDS must be a number from 0 to {Script.MaxSeconds} (an hour)";

    public static readonly IReadOnlyDictionary<string, EngineScriptCommand> All = new EngineScriptCommand[]
    {
        new("wait SECONDS", 1, 1, a => Seconds(a[0]), (r, _, l) => r.Wait(F(l.Args[0]))),
        new("frames N", 1, 1, a => WholeFrames(a[0]), (r, _, l) => r.StepFrames(int.Parse(l.Args[0], CultureInfo.InvariantCulture))),
        new("down X Y", 2, 2, Numbers, (r, _, l) => r.Down(Point(l.Args, 0))),
        new("move X Y [SECONDS]", 2, 3, a => Numbers(a) ?? (a.Length == 3 ? Seconds(a[2]) : null),
            (r, _, l) => r.Move(Point(l.Args, 0), l.Args.Length == 3 ? F(l.Args[2]) : 0)),
        new("up", 0, 0, null, (r, _, _) => r.Up()),
        new("tap X Y", 2, 2, Numbers, (r, _, l) => r.TapAt(Point(l.Args, 0))),
        new("drag X1 Y1 X2 Y2 SECONDS", 5, 5, a => Numbers(a) ?? Seconds(a[4]),
            (r, _, l) => r.Drag(Point(l.Args, 0), Point(l.Args, 2), F(l.Args[4]))),
        new("pinch X Y D0 D1 SECONDS", 5, 5, a => Numbers(a) ?? (F(a[2]) < 0 || F(a[3]) < 0 ? "distances must be at least 0" : Seconds(a[4])),
            (r, _, l) => r.Pinch(Point(l.Args, 0), F(l.Args[2]), F(l.Args[3]), F(l.Args[4]))),
        new("tap-ui NAME", 1, 1, null, (r, s, l) => r.TapUi(s, l)),
        new("type TEXT", 1, int.MaxValue, null, (r, _, l) => r.Type(l.Args[0])) { TakesRestOfLine = true },
        new("pref KEY INT", 2, 2, a => int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "INT must be a whole number",
            (r, _, l) => r.Pref(l.Args[0], int.Parse(l.Args[1], CultureInfo.InvariantCulture))),
        new("screenshot FILE", 1, 1, null, (r, _, l) => r.TakeScreenshot(l.Args[0])),
        new("quit", 0, 0, null, (r, _, _) => r.QuitRun()),
        new("pause", 0, 0, null, (r, _, _) => r.Pause(true)),
        new("resume", 0, 0, null, (r, _, _) => r.Pause(false)),
        new("key NAME", 1, 1, a => Enum.TryParse<Key>(a[0], ignoreCase: true, out _) ? null : $"unknown key \"{Script.Shown(a[0])}\"",
            (r, _, l) => r.PressKey(Enum.Parse<Key>(l.Args[0], ignoreCase: true))),
    }.ToDictionary(c => c.Name);

    private static float F(string s) => Script.Num(s)!.Value;

    private static Vector2 Point(string[] args, int at) => new(F(args[at]), F(args[at + 1]));

    private static string? Seconds(string s) => Script.Num(s) is >= 0 and <= Script.MaxSeconds ? null : SecondsRange;

    private static string? WholeFrames(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= Script.MaxFrames
            ? null : $"N must be a whole number from 0 to {Script.MaxFrames} (an hour)";

    private static string? Numbers(string[] args)
    {
        foreach (var a in args)
            if (Script.Num(a) == null) return $"\"{Script.Shown(a)}\" is not a number";
        return null;
    }
}
