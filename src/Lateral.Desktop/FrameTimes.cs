using System.Diagnostics;
using System.Globalization;

namespace Lateral.Desktop;

/// <summary>
/// <c>lateral script FILE --frame-times FILE.csv</c>: one CSV row per frame with the frame's wall time in
/// milliseconds (in a window: step and draw) and the managed bytes allocated in it on every thread.
/// </summary>
public sealed class FrameTimes : IDisposable
{
    public const string Header = "frame,ms,bytes";
    private readonly StreamWriter _out;
    private int _frame;

    public FrameTimes(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(path, append: false);
        _out.WriteLine(Header);
    }

    public void Measure(Action frame)
    {
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        frame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        _out.Write(_frame++.ToString(CultureInfo.InvariantCulture));
        _out.Write(',');
        _out.Write(ms.ToString("0.###", CultureInfo.InvariantCulture));
        _out.Write(',');
        _out.WriteLine(bytes.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() => _out.Dispose();
}
