using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Lateral.Desktop;

/// <summary>
/// Where raylib's own warnings go: standard error by default, so a script's trace on stdout stays clean;
/// a window run sends them to its log file, so a start from a terminal stays quiet.
/// </summary>
internal static class RaylibMessages
{
    public static TextWriter? Target { get; set; }

    public static unsafe void Install()
    {
        Raylib_cs.Raylib.SetTraceLogCallback(&Write);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        (Target ?? Console.Error).WriteLine("raylib: " + Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args));
    }
}
