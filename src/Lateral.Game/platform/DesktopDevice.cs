using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The desktop as the game's device: a random install id kept in the data folder, reachability set by
/// scripts, a short camera shake for vibration, a fading line of text for toasts, and https links
/// opened in the default browser.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    public const string InstallIdFileName = "install_id";
    public const string AppIdSetting = "App:Id";
    public const string DefaultAppId = "com.lateral.puzzle";
    public const float ShakeSeconds = 0.25f;
    public const float ToastSeconds = 2f;

    private readonly World _world;
    private readonly bool _openBrowser;
    private Effects? _effects;
    private bool _reachable = true;

    /// <param name="dataDir">The data folder for the install id; null keeps it in memory.</param>
    /// <param name="openBrowser">False in headless runs: links are traced, never opened.</param>
    public DesktopDevice(World world, string? dataDir, bool openBrowser)
    {
        _world = world;
        _openBrowser = openBrowser;
        var appId = world.Settings.GetString(AppIdSetting, DefaultAppId).Trim();
        ApplicationIdentifier = appId.Length > 0 ? appId : DefaultAppId;
        UniqueIdentifier = LoadInstallId(dataDir);
    }

    public string UniqueIdentifier { get; }
    public string ApplicationIdentifier { get; }
    /// <summary>Set by the script command "net on|off"; read by the analytics sender on its own thread.</summary>
    public bool InternetReachable
    {
        get => Volatile.Read(ref _reachable);
        set => Volatile.Write(ref _reachable, value);
    }
    /// <summary>A fixed clock for tests; the system's local time when null.</summary>
    public Func<DateTime>? Clock { get; set; }
    public DateTime LocalNow => Clock?.Invoke() ?? DateTime.Now;
    public CultureInfo Culture => CultureInfo.CurrentCulture;

    public void Vibrate()
    {
        _world.Trace.Write("vibrate");
        EffectsView().Shake(_world.MainCamera);
    }

    public void ShowToast(string text)
    {
        _world.Trace.Write("toast", ("text", text));
        EffectsView().Toast(text);
    }

    /// <summary>A desktop does not sleep while a window is open.</summary>
    public void KeepScreenOn() { }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            _world.Trace.Log($"refused to open \"{url}\": only https links are opened");
            return;
        }
        _world.Trace.Write("open_url", ("url", url));
        if (!_openBrowser) return;
        try
        {
            using var process = Process.Start(BrowserStart(uri.AbsoluteUri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _world.Trace.Log($"could not open the browser: {e.Message}", error: true);
        }
    }

    /// <summary>The platform's opener of links, started directly with the link as its one argument.</summary>
    private static ProcessStartInfo BrowserStart(string url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32") { UseShellExecute = false };
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        info.RedirectStandardOutput = false;
        info.CreateNoWindow = true;
        return info;
    }

    private string LoadInstallId(string? dataDir)
    {
        if (dataDir == null) return NewId();
        var path = Path.Combine(dataDir, InstallIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (IsId(kept)) return kept;
            }
            var id = NewId();
            Directory.CreateDirectory(dataDir);
            WriteWhole(path, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _world.Trace.Log($"{path} cannot be kept ({e.Message}); this run uses a new install id", error: true);
            return NewId();
        }
    }

    /// <summary>
    /// Writes a file whole or not at all: the text goes to a side file that replaces the old one only once
    /// written, so a full disk leaves no empty or half-written id behind.
    /// </summary>
    private static void WriteWhole(string path, string text)
    {
        var side = path + ".new";
        try
        {
            File.WriteAllText(side, text);
            File.Move(side, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(side); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    private static bool IsId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);

    private Effects EffectsView()
    {
        if (_effects != null && GameObject.IsAlive(_effects.GameObject)) return _effects;
        var obj = new GameObject("DeviceEffects");
        _effects = obj.AddComponent<Effects>();
        _world.Add(obj);
        obj.MarkSurvivesScreenSwitch();
        return _effects;
    }

    /// <summary>Runs the shake and the toast on real time, so they play while the game is paused.</summary>
    private sealed class Effects : Behaviour
    {
        private const float ShakeAmplitude = 0.08f;
        private const float ToastFade = 0.4f;

        private Camera? _camera;
        private float _shakeLeft;
        private GameObject? _toast;
        private Image? _toastPill;
        private Text? _toastText;
        private float _toastAge;

        public void Shake(Camera? camera)
        {
            if (_camera != null && _camera != camera) _camera.ShakeOffset = Vector2.Zero;
            _camera = camera;
            _shakeLeft = ShakeSeconds;
            if (camera != null) camera.ShakeOffset = new Vector2(ShakeAmplitude, 0);
        }

        public void Toast(string text)
        {
            if (_toast != null) World?.Destroy(_toast);
            var canvas = StandInUi.Canvas("Toast", 3000);
            float width = Math.Clamp(text.Length * StandInUi.BodySize * 0.55f + 120, 360, 1000);
            var pill = StandInUi.Panel(canvas, "ToastPill", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(width, 110), StandInUi.Ink.WithAlpha(0.92f), 0.5f);
            _toastPill = pill.GetComponent<Image>();
            _toastText = StandInUi.Label(pill, "ToastText", text, StandInUi.BodySize, StandInUi.Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 60, 100));
            World!.Add(canvas);
            canvas.MarkSurvivesScreenSwitch();
            _toast = canvas;
            _toastAge = 0;
        }

        public override void Update()
        {
            float dt = Time.UnscaledDeltaTime;
            if (_camera != null)
            {
                _shakeLeft -= dt;
                if (_shakeLeft <= 0 || !GameObject.IsAlive(_camera.GameObject))
                {
                    _camera.ShakeOffset = Vector2.Zero;
                    _camera = null;
                }
                else
                {
                    float fade = _shakeLeft / ShakeSeconds;
                    float phase = Time.UnscaledTime * 60f;
                    _camera.ShakeOffset = new Vector2(MathF.Sin(phase), MathF.Cos(phase * 1.3f)) * (ShakeAmplitude * fade);
                }
            }
            if (_toast != null)
            {
                _toastAge += dt;
                if (_toastAge >= ToastSeconds)
                {
                    World?.Destroy(_toast);
                    _toast = null;
                    return;
                }
                float alpha = Math.Clamp((ToastSeconds - _toastAge) / ToastFade, 0f, 1f);
                if (_toastPill != null) _toastPill.Color = StandInUi.Ink.WithAlpha(0.92f * alpha);
                if (_toastText != null) _toastText.Color = StandInUi.Card.WithAlpha(alpha);
            }
        }
    }
}
