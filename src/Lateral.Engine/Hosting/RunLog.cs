using System.Globalization;
using System.Text;

namespace Lateral.Engine;

/// <summary>
/// The game's log lines of a window run, in <c>lateral.log</c> in the data folder. It stays small: opening
/// it moves the previous run's file to <c>lateral.log.1</c> (so the last two runs are kept), and a run that
/// writes more than <see cref="MaxBytes"/> rotates the same way. A folder that cannot be written gives a
/// log that writes nowhere; logging never stops the game.
/// </summary>
public sealed class RunLog : TextWriter
{
    public const string FileName = "lateral.log";
    public const long MaxBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly long _maxBytes;
    private readonly Func<DateTime> _now;
    private readonly TextWriter? _echo;
    private StreamWriter? _file;

    private RunLog(string? path, long maxBytes, TextWriter? echo, Func<DateTime> now)
    {
        _path = path;
        _maxBytes = maxBytes;
        _echo = echo;
        _now = now;
        if (_path != null) Rotate();
    }

    /// <summary>Opens the log of a new run in <paramref name="dataDir"/>; <paramref name="echo"/> also gets every line (<c>--verbose</c>).</summary>
    public static RunLog Open(string dataDir, TextWriter? echo = null, long maxBytes = MaxBytes, Func<DateTime>? now = null)
    {
        string? path = Path.Combine(dataDir, FileName);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { path = null; }
        return new RunLog(path, maxBytes, echo, now ?? (() => DateTime.Now));
    }

    /// <summary>Where the log is written, or null when the folder cannot be written.</summary>
    public string? FilePath => _file == null ? null : _path;

    public override Encoding Encoding => Encoding.UTF8;

    // Line-oriented: every write is one line of the log.
    public override void Write(char value) => WriteLine(value.ToString());

    public override void Write(string? value) => WriteLine(value);

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            _echo?.WriteLine(value);
            _echo?.Flush();
            if (_file == null) return;
            try
            {
                if (_file.BaseStream.Length >= _maxBytes) Rotate();
                _file?.WriteLine(_now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + value);
                _file?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                CloseFile();
            }
        }
    }

    /// <summary>Keeps the current file as <c>lateral.log.1</c> (replacing the older one) and starts an empty one.</summary>
    private void Rotate()
    {
        CloseFile();
        try
        {
            if (File.Exists(_path)) File.Move(_path!, _path + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(_path!, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
        }
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) lock (_gate) CloseFile();
        base.Dispose(disposing);
    }
}
