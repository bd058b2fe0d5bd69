/*
 * Checks how long the splash screen stays up and whether an interstitial comes before the GamePlay
 * screen. A test prepares the preferences, the remote config and the ad network of a GameRun
 * before Host.Start, then steps frame by frame and reads the log, the ad lines and the active
 * screen. Times are measured in frames of one fiftieth of a second or on the world's clock, so
 * they do not depend on the speed of the machine.
 */
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class SplashTests
{
    /// <summary>
    /// FirstOpen set to 1 marks the game as opened before. It and the service set-up must be in
    /// place before Host.Start, which is left to the caller.
    /// </summary>
    private static GameRun LaterStart(Action<LocalRemoteConfig>? remote, bool fill = true)
    {
        var run = new GameRun(withShippedLevels: false);
        run.World.Prefs.SetInt("FirstOpen", 1);
        remote?.Invoke(run.World.Services.Require<LocalRemoteConfig>());
        run.World.Services.Require<LocalAdNetwork>().Fill = fill;
        return run;
    }

    /// <summary>
    /// Turns counted frames into seconds at 50 a second. The default limit stops after 1500 frames,
    /// so a run that never reaches GamePlay returns 30 and fails the caller's range check.
    /// </summary>
    private static float SecondsUntilGamePlay(GameRun run, float limit = 30)
    {
        run.Host.Start();
        int frames = 0;
        while (run.World.ActiveScreenName != "GamePlay" && frames < limit * 50)
        {
            run.Step();
            frames++;
        }
        return frames / 50f;
    }

    [Fact]
    public void TheFirstStartGoesStraightToTheGameAfterTwoSeconds()
    {
        using var run = new GameRun(withShippedLevels: false);
        run.World.Services.Require<LocalRemoteConfig>().Serve("time_load_startapp", 0);
        run.Host.Start();
        run.Step();
        var version = run.World.Find("Version")!.GetComponent<Lateral.Engine.Text>()!;
        Assert.Equal("VERSION - 1.0.23", version.Content);
        float t = SecondsUntilGamePlay(run);
        // 1.98 s is 99 frames, which leaves room for the frame stepped above before the count
        // began.
        Assert.InRange(t, 1.98f, 2.1f);
        // The test never sets FirstOpen, so the 1 comes from the game itself.
        Assert.Equal(1, run.World.Prefs.GetInt("FirstOpen"));
        Assert.DoesNotContain(run.Lines("ad"), l => l.Contains("show_interstitial"));
        Assert.False(run.Logged("load remote config success"));
    }

    /// <summary>
    /// The expected time is 2 seconds plus the delay in use: 30 gives 32, while -3 and 31 fall back
    /// to 6 and give 8.
    /// </summary>
    [Theory]
    [InlineData(6, 8f)]
    [InlineData(0, 2f)]
    [InlineData(-3, 8f)]
    [InlineData(30, 32f)]
    [InlineData(31, 8f)]
    [InlineData(int.MaxValue, 8f)]
    public void ALaterStartShowsTheStartUpInterstitialAfterTheConfiguredDelay(int delay, float requestedAt)
    {
        using var run = LaterStart(r => { r.Serve("startapp_enable", 1); r.Serve("time_load_startapp", delay); });
        run.Host.Start();
        // A negative wait, or one above half a minute, is taken as 6 seconds.
        int taken = delay is < 0 or > 30 ? 6 : delay;
        while (!run.Logged("show start ads" + taken) && run.World.Clock.time < 40) run.Step();
        Assert.InRange(run.World.Clock.time, requestedAt - 0.05, requestedAt + 0.1);
        Assert.True(run.Logged("load remote config success"));
        Assert.True(run.Logged("startapp_enable true"));
        Assert.True(run.Logged("time_load_startapp_" + taken));
        // Only a delay above 30 leaves this warning, and just once; a negative one is replaced
        // without it.
        Assert.Equal(delay > 30 ? 1 : 0, run.Logs.Count(l => l.Contains($"time_load_startapp {delay} is longer than 30 s")));
        run.Step();
        Assert.Contains(run.Lines("ad"), l => l.Contains("show_interstitial"));
        Assert.Equal("Splash", run.World.ActiveScreenName);

        // Waits a little over the 2 seconds after which the advert's Close button works.
        run.Seconds(2.1f);
        run.TapUi(run.World.Find("AdClose")!);
        run.Step();
        Assert.Equal("GamePlay", run.World.ActiveScreenName);
        Assert.Contains(run.Lines("event"), l => l.Contains("\"name\":\"ad_status\"") && l.Contains("fa_open_game") && l.Contains("_succeed"));
    }

    [Fact]
    public void StartUpAdvertsSwitchedOffGoStraightOn()
    {
        using var run = LaterStart(r => r.Serve("startapp_enable", 0));
        float t = SecondsUntilGamePlay(run);
        Assert.InRange(t, 1.98f, 2.1f);
        Assert.True(run.Logged("load remote config success"));
        Assert.False(run.Logged("startapp_enable true"));
    }

    [Fact]
    public void AFailedFetchMeansNoInterstitial()
    {
        using var run = LaterStart(r => r.FailFetches());
        float t = SecondsUntilGamePlay(run);
        Assert.InRange(t, 1.98f, 2.1f);
        Assert.False(run.Logged("load remote config success"));
    }

    [Fact]
    public void WithNoAdvertToShowTheScreenSwitchesRightAfterTheDelay()
    {
        // The delay still counts without an advert: 2 seconds plus 1 gives 3, and then the screen
        // switches with no advert to close.
        using var run = LaterStart(r => { r.Serve("startapp_enable", 1); r.Serve("time_load_startapp", 1); }, fill: false);
        float t = SecondsUntilGamePlay(run);
        Assert.InRange(t, 2.98f, 3.1f);
        Assert.True(run.Logged("InterAd_not Ready"));
    }
}
