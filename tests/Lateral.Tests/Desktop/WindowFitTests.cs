using System.Reflection;
using Lateral.Desktop;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Desktop;

public sealed class WindowFitTests
{
    [Theory]
    // monitor w, h → window w, h (9:16, 85 % of the height unless the monitor is too narrow)
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(1280, 720, 344, 612)]
    [InlineData(1366, 768, 367, 653)]
    [InlineData(2560, 1440, 688, 1224)]
    [InlineData(3840, 2160, 1033, 1836)]
    [InlineData(1080, 1920, 918, 1632)]
    [InlineData(800, 1920, 760, 1351)]
    [InlineData(200, 200, 135, 200)]
    public void TheFirstWindowIsPortraitAndFitsTheMonitor(int mw, int mh, int w, int h)
    {
        var monitor = new ScreenRect(100, 50, mw, mh);
        var r = WindowFit.FirstWindow(monitor);
        Assert.Equal((w, h), (r.Width, r.Height));
        Assert.InRange(r.X, monitor.X, monitor.Right - r.Width);
        Assert.InRange(r.Y, monitor.Y, monitor.Bottom - r.Height);
        Assert.True(Math.Abs(r.X - monitor.X - (monitor.Right - r.Right)) <= 1, "centred across");
    }

    [Theory]
    // monitors (w×h, …) and pixels per monitor unit → the share of the 1080 × 1920 frame art is rasterised for
    [InlineData("1920x1080", 1f, 0.5625f)]
    [InlineData("1280x1024", 1f, 0.5333f)]
    [InlineData("1920x1080,1080x1920", 1f, 1f)]   // a portrait monitor shows the whole frame
    [InlineData("3840x2160", 1f, 1f)]             // never finer than the frame
    [InlineData("1440x900", 2f, 0.9375f)]         // a dense screen counts in pixels
    [InlineData("600x2000", 1f, 0.5556f)]         // a narrow monitor: its width limits the frame
    [InlineData("", 1f, 1f)]                      // no monitor known: full size
    public void ArtIsRasterisedForTheLargestMonitor(string monitors, float pixelsPerUnit, float expected)
    {
        var list = monitors.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(m => m.Split('x')).Select(p => new ScreenRect(0, 0, int.Parse(p[0]), int.Parse(p[1]))).ToList();
        Assert.Equal(expected, WindowFit.ArtScale(list, pixelsPerUnit), 0.001f);
    }

    [Theory]
    // saved x, y, w, h → opened x, y, w, h
    [InlineData(300, 40, 500, 900, 300, 40, 500, 900)]     // kept as it was
    [InlineData(300, 400, 500, 900, 300, 180, 500, 900)]   // partly below the screen: moved up
    [InlineData(300, -50, 500, 1400, 300, 0, 500, 1080)]   // taller than the screen: shrunk to it
    [InlineData(3500, 100, 600, 1000, 3240, 100, 600, 1000)] // centre on the second monitor: moved in from its right edge
    public void ASavedPlaceIsKeptOnItsMonitorAndWhollyOnScreen(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var (saved, expected) = (new ScreenRect(x, y, w, h), new ScreenRect(ex, ey, ew, eh));
        var monitors = new[] { new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 1920, 1200) };
        var state = WindowFit.Choose(monitors, new WindowState(saved, true));
        Assert.Equal(expected, state.Rect);
        Assert.True(state.FullScreen);
    }

    [Fact]
    public void ASavedPlaceOnAMonitorThatIsGoneStartsAfreshOnThePrimaryOne()
    {
        var primary = new ScreenRect(0, 0, 1280, 720);
        var state = WindowFit.Choose(new[] { primary, new ScreenRect(1280, 0, 1920, 1080) }, new WindowState(new ScreenRect(5000, 300, 500, 900), false));
        Assert.Equal(WindowFit.FirstWindow(primary), state.Rect);
        Assert.Equal(WindowFit.FirstWindow(primary), WindowFit.Choose(new[] { primary }, null).Rect);
    }

    [Fact]
    public void TheWindowStateSurvivesARestartWithoutTouchingTheGamesKeys()
    {
        var dir = Directory.CreateTempSubdirectory("lateral-window-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.db");
            var state = new WindowState(new ScreenRect(-20, 35, 610, 1084), true);
            using (var store = new SqlitePreferenceStore(path))
            {
                Assert.Null(WindowPlacement.Load(store));
                store.SetInt(Constant.MAXLEVEL, 7);
                WindowPlacement.Save(store, state);
            }
            using (var store = new SqlitePreferenceStore(path))
            {
                Assert.Equal(state, WindowPlacement.Load(store));
                Assert.Equal(7, store.GetInt(Constant.MAXLEVEL));
                WindowPlacement.Save(store, state with { FullScreen = false });
                Assert.Equal(state with { FullScreen = false }, WindowPlacement.Load(store));
            }

            // The game's keys never hold a dot; the window's keys all do.
            var gameKeys = typeof(Constant).GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!).ToList();
            Assert.NotEmpty(gameKeys);
            Assert.DoesNotContain(gameKeys, k => k.Contains('.') && k.StartsWith("desktop", StringComparison.Ordinal));
            var windowKeys = new[] { WindowPlacement.KeyX, WindowPlacement.KeyY, WindowPlacement.KeyWidth, WindowPlacement.KeyHeight, WindowPlacement.KeyFullScreen };
            Assert.All(windowKeys, k => Assert.StartsWith("desktop.window.", k));
            Assert.Empty(gameKeys.Intersect(windowKeys));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
