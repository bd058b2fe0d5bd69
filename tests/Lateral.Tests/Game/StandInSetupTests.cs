/*
 * Checks how LateralGame.Install turns settings into the local ad network, remote config and
 * device services, and how the script commands change those services afterwards. Settings go into
 * the world of a ServiceWorld first, then Install is called, and the results are read from
 * World.Services and the captured log. The script commands are tested in two steps: their argument
 * checks through Script.Parse, and their effect by running them on the world.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class StandInSetupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so settings and services do
    /// not leak from one row to the next.
    /// </summary>
    private readonly ServiceWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The rows cover a negative, a non-numeric and a NaN load time, switches that are not true or
    /// false, and addresses with an unsupported scheme or none.
    /// </summary>
    [Theory]
    [InlineData("Ads:LoadSeconds", "-1")]
    [InlineData("Ads:LoadSeconds", "soon")]
    [InlineData("Ads:LoadSeconds", "NaN")]
    [InlineData("Ads:Fill", "2")]
    [InlineData("Ads:Fill", "maybe")]
    [InlineData("RemoteConfig:Available", "perhaps")]
    [InlineData("RemoteConfig:Url", "ftp://example.com/config.json")]
    [InlineData("RemoteConfig:Url", "example.com/config.json")]
    public void AnImpossibleSettingIsNamedInOneLineAndItsDefaultIsUsed(string key, string value)
    {
        _w.World.Settings.Set(key, value);
        new LateralGame().Install(_w.World, new HostOptions { DataDir = null });

        // Assert.Single requires exactly one log line and returns it, so a second warning fails
        // the test as surely as a missing one.
        Assert.Contains(key, Assert.Single(_w.Logs));
        var ads = _w.World.Services.Require<LocalAdNetwork>();
        var remote = _w.World.Services.Require<LocalRemoteConfig>();
        // The values are checked together whichever key was wrong, so one bad setting may not
        // disturb the others.
        Assert.Equal(1f, ads.LoadSeconds);
        Assert.True(ads.Fill);
        Assert.True(remote.Available);
        Assert.Null(remote.Url);
    }

    [Fact]
    public void GoodSettingsAreTakenQuietly()
    {
        _w.World.Settings.Set("Ads:LoadSeconds", "0.5");
        _w.World.Settings.Set("Ads:Fill", "false");
        _w.World.Settings.Set("RemoteConfig:Url", "https://config.example.com/lateral.json");
        new LateralGame().Install(_w.World, new HostOptions { DataDir = null });

        Assert.Empty(_w.Logs);
        Assert.Equal(0.5f, _w.World.Services.Require<LocalAdNetwork>().LoadSeconds);
        Assert.False(_w.World.Services.Require<LocalAdNetwork>().Fill);
        Assert.Equal("https://config.example.com/lateral.json", _w.World.Services.Require<LocalRemoteConfig>().Url!.ToString());
        Assert.NotNull(_w.World.Services.Get<IAnalyticsService>());
        Assert.NotNull(_w.World.Services.Get<IDevice>());
    }

    [Fact]
    public void AFreshStartRemovesTheServicesFiles()
    {
        // Install is not called here: reading the commands and registering the components must be
        // enough to put the file names on the host's static list.
        _ = new LateralGame().ScriptCommands;
        new LateralGame().RegisterComponents(new ComponentRegistry());
        Assert.Contains("analytics.jsonl", GameHost.GameDataFiles);
        Assert.Contains("install_id", GameHost.GameDataFiles);
    }

    /// <summary>
    /// A remote value must be a whole number, so -3 passes and 5.5 does not. The words fail and
    /// throttle stand alone, which is why "remote fail 3" is refused.
    /// </summary>
    [Theory]
    [InlineData("ads fill", true)]
    [InlineData("ads nofill", true)]
    [InlineData("ads", false)]
    [InlineData("ads full", false)]
    [InlineData("ads fill nofill", false)]
    [InlineData("net on", true)]
    [InlineData("net off", true)]
    [InlineData("net maybe", false)]
    [InlineData("remote fail", true)]
    [InlineData("remote throttle", true)]
    [InlineData("remote ads_interval 5", true)]
    [InlineData("remote level_no_ads -3", true)]
    [InlineData("remote ads_interval 5.5", false)]
    [InlineData("remote ads_interval", false)]
    [InlineData("remote fail 3", false)]
    [InlineData("remote a b c", false)]
    [InlineData("remote", false)]
    public void ServiceScriptCommandsCheckTheirArguments(string line, bool ok)
    {
        var commands = new LateralGame().ScriptCommands;
        // Bad arguments are caught while parsing, before a command touches a world, and the
        // exception carries exit code 2.
        if (ok) Assert.Single(Script.Parse("t.script", line, commands).Lines);
        else Assert.Equal(2, Assert.Throws<ScriptException>(() => Script.Parse("t.script", line, commands)).ExitCode);
    }

    [Fact]
    public void ServiceScriptCommandsDriveTheStandIns()
    {
        var game = new LateralGame();
        game.Install(_w.World, new HostOptions { DataDir = null });
        var commands = game.ScriptCommands.ToDictionary(c => c.Name);
        // Splits a line into the command name and its arguments and runs it directly, without the
        // checks of Script.Parse.
        void Run(string line)
        {
            var parts = line.Split(' ');
            commands[parts[0]].Run(_w.World, parts[1..]);
        }

        Run("ads nofill");
        Assert.False(_w.World.Services.Require<LocalAdNetwork>().Fill);
        Run("ads fill");
        Assert.True(_w.World.Services.Require<LocalAdNetwork>().Fill);
        Run("net off");
        Assert.False(_w.World.Services.Require<IDevice>().InternetReachable);
        Run("net on");
        Assert.True(_w.World.Services.Require<IDevice>().InternetReachable);

        var remote = _w.World.Services.Require<LocalRemoteConfig>();
        Run("remote ads_interval 5");
        // The fetch has to be complete when the call returns, since nothing is awaited or stepped.
        // The value is read after ActivateAsync.
        Assert.True(remote.FetchAsync(TimeSpan.Zero).IsCompletedSuccessfully);
        remote.ActivateAsync();
        Assert.Equal(5, remote.GetDouble("ads_interval"));
        // Throttling makes the next fetch fault, and Info then gives the reason.
        Run("remote throttle");
        Assert.True(remote.FetchAsync(TimeSpan.Zero).IsFaulted);
        Assert.Equal(FetchFailureReason.Throttled, remote.Info.LastFetchFailureReason);
    }
}
