/*
 * Checks the desktop replacement for a phone's device services: the install identifier,
 * application identifier, links, toasts, vibration and local clock. Each test makes devices over
 * one ServiceWorld, whose recorded lines and logs show what the device did. Tests that need stored
 * files use a temporary folder, which is removed with the world at the end.
 */
using System.Numerics;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class DeviceStandInTests : IDisposable
{
    private readonly ServiceWorld _w = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own folder
    /// and tests cannot see each other's identifier file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-device-" + Guid.NewGuid().ToString("N"));

    public DeviceStandInTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _w.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The browser is switched off so that the link test does not open real pages. A null folder
    /// gives a device with nowhere to keep its identifier.
    /// </summary>
    private DesktopDevice Make(string? dir = null) => new(_w.World, dir, openBrowser: false);

    /// <summary>
    /// Accepts exactly 32 lower-case hexadecimal digits, the form a GUID takes with the "N" format.
    /// </summary>
    private static bool IsInstallId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);

    [Fact]
    public void TheInstallIdIsMadeOnceAndKeptInTheDataFolder()
    {
        var first = Make(_dir);
        Assert.True(IsInstallId(first.UniqueIdentifier));
        Assert.Equal(first.UniqueIdentifier, Make(_dir).UniqueIdentifier);
        Assert.NotEqual(first.UniqueIdentifier, Make(null).UniqueIdentifier);

        // Text that is not a valid identifier must be replaced, and the replacement must be kept:
        // the next device made over the folder has to return the same one. None of this may write
        // a log message.
        File.WriteAllText(Path.Combine(_dir, DesktopDevice.InstallIdFileName), "garbage");
        var replaced = Make(_dir);
        Assert.True(IsInstallId(replaced.UniqueIdentifier));
        Assert.Equal(replaced.UniqueIdentifier, Make(_dir).UniqueIdentifier);
        Assert.Empty(_w.Logs);
    }

    [Fact]
    public void AnInstallIdThatCannotBeKeptIsMadeForTheRunWithOneMessage()
    {
        // Puts an ordinary file where the path needs a folder, so "plain/data" cannot be created
        // and the identifier cannot be saved. The device still has to work for this run.
        File.WriteAllText(Path.Combine(_dir, "plain"), "x");
        var device = Make(Path.Combine(_dir, "plain", "data"));
        Assert.True(IsInstallId(device.UniqueIdentifier));
        Assert.Single(_w.Logs);
    }

    [Fact]
    public void TheApplicationIdentifierIsASetting()
    {
        Assert.Equal("com.lateral.puzzle", Make().ApplicationIdentifier);
        _w.World.Settings.Set("App:Id", "org.example.game");
        Assert.Equal("org.example.game", Make().ApplicationIdentifier);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.lateral.puzzle", true)]
    [InlineData("http://play.google.com/store/apps/details?id=com.lateral.puzzle", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyHttpsLinksAreOpened(string url, bool opened)
    {
        Make().OpenUrl(url);
        // An accepted address must be recorded exactly once and unchanged. A refused one must
        // leave no record and a single log message instead.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), _w.Lines("open_url").Select(n => n["url"]!.String));
        if (opened) Assert.Empty(_w.Logs);
        else Assert.Contains("only https", Assert.Single(_w.Logs));
    }

    [Fact]
    public void AToastIsAFadingLineOfTextForTwoSeconds()
    {
        var device = Make();
        device.ShowToast("first");
        device.ShowToast("No internet connection!");
        _w.Step();
        Assert.Equal(new[] { "first", "No internet connection!" }, _w.Lines("toast").Select(n => n["text"]!.String));
        var texts = new List<Text>();
        foreach (var root in _w.World.Roots) root.GetComponentsInChildren(texts);
        // Both toasts were recorded, but only the second is on screen: a new toast replaces the
        // one still showing.
        Assert.Equal("No internet connection!", Assert.Single(texts).Content);

        // Stopping game time shows that the toast runs on real time and still disappears while the
        // game is paused.
        _w.World.Clock.timeScale = 0;
        _w.Seconds(1.9f);
        Assert.InRange(texts[0].Color.A, 0.01f, 0.5f);
        // 1.9 and 0.2 seconds make 2.1, just past the two-second life, so the text object must be
        // gone and not merely transparent.
        _w.Seconds(0.2f);
        Assert.Null(_w.World.Find("ToastText"));
    }

    [Fact]
    public void VibrationShakesWhatIsDrawnForAQuarterSecondWithoutMovingTheCamera()
    {
        var camera = _w.Add<Camera>("Main Camera");
        _w.Step();
        var device = Make();
        _w.World.Clock.timeScale = 0;
        device.Vibrate();
        Assert.Single(_w.Lines("vibrate"));
        // A few frames in, the shake must show in the camera's offset while its transform stays at
        // zero, so code that reads the camera's position is not disturbed.
        _w.Step(5);
        Assert.NotEqual(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        _w.Seconds(0.25f);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void TheLocalClockCanBeFixed()
    {
        var device = Make();
        var t = new DateTime(2030, 1, 2, 3, 4, 5);
        device.Clock = () => t;
        Assert.Equal(t, device.LocalNow);
    }
}
