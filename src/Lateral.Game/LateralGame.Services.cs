/*
 * Sets up the game's device, analytics, remote config and ad services, and the script commands
 * that steer them during a run. Component types and data file names are registered through one
 * method, while another builds the services for a given world. Each service is stored under both
 * its interface and its concrete class, because the commands look up the concrete class to reach
 * controls such as Fill or InternetReachable.
 */
using System.Globalization;
using Analytics;
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    /// <summary>Files of the data folder the services write, which a fresh start removes.</summary>
    private static readonly string[] s_serviceFiles = {
        LocalAnalytics.FileName, DesktopDevice.InstallIdFileName,
        AnalyticsOutbox.FileName, AnalyticsOutbox.FileName + "-wal", AnalyticsOutbox.FileName + "-shm",
    };

    /// <summary>
    /// The Contains test keeps the shared host list free of duplicates when registration runs more
    /// than once.
    /// </summary>
    private static void RegisterServices(ComponentRegistry registry)
    {
        registry.Register<AdsManager>();
        registry.Register<RemoteConfigControl>();
        registry.Register<TrackerController>();
        // Registered here rather than at install: the host empties the data folder before it installs services.
        foreach (var file in s_serviceFiles)
            if (!GameHost.GameDataFiles.Contains(file)) GameHost.GameDataFiles.Add(file);
    }

    /// <summary>
    /// The device comes first because analytics delivery and the ad network are built from it.
    /// </summary>
    private static void InstallServices(World world, HostOptions options)
    {
        var trace = world.Trace;
        // A headless run never opens a browser, whatever the setting says; otherwise a missing
        // setting counts as true.
        var openBrowser = !options.Headless && world.Settings.GetBool("Device:OpenBrowser", true);
        var device = new DesktopDevice(world, options.DataDir, openBrowser);
        world.Services.Set<IDevice>(device);
        world.Services.Set(device);

        // The identifier is read once here, but connectivity is a callback, so a later "net off"
        // is seen at the next query.
        var delivery = AnalyticsDelivery.FromSettings(world, options.DataDir, device.UniqueIdentifier, () => device.InternetReachable);
        var analytics = new LocalAnalytics(trace, options.DataDir, () => device.LocalNow, delivery);
        world.Services.Set<IAnalyticsService>(analytics);
        world.Services.Set(analytics);

        var remote = new LocalRemoteConfig(world.Settings, options.DataDir, () => device.LocalNow, m => trace.Log(m));
        world.Services.Set<IRemoteConfigService>(remote);
        world.Services.Set(remote);

        var ads = new LocalAdNetwork(world, device);
        world.Services.Set<IAdNetwork>(ads);
        world.Services.Set(ads);
    }

    private static IEnumerable<ScriptCommandSpec> ServiceScriptCommands() => new[]
    {
        new ScriptCommandSpec("ads", args => OneOf(args, "ads fill|nofill", "fill", "nofill"),
            (world, args) => world.Services.Require<LocalAdNetwork>().Fill = args[0] == "fill"),
        new ScriptCommandSpec("net", args => OneOf(args, "net on|off", "on", "off"),
            (world, args) => world.Services.Require<DesktopDevice>().InternetReachable = args[0] == "on"),
        new ScriptCommandSpec("remote", CheckRemote, RunRemote),
    };

    /// <summary>
    /// Returns null to accept, otherwise the usage text. Matching is exact: "fill" passes, "Fill"
    /// or an extra argument does not.
    /// </summary>
    private static string? OneOf(string[] args, string usage, params string[] choices) =>
        args.Length == 1 && choices.Contains(args[0]) ? null : "usage: " + usage;

    private const string RemoteUsage = "usage: remote KEY INT | remote fail | remote throttle";

    /// <summary>
    /// "remote fail 3" gets the usage text, since the two reserved words cannot be keys; a value of
    /// 2.5 or 3000000000 fails the int parse and is named in the message.
    /// </summary>
    private static string? CheckRemote(string[] args) => args switch
    {
        ["fail"] or ["throttle"] => null,
        [var key, var value] when key.Length > 0 && key != "fail" && key != "throttle" =>
            int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : $"\"{value}\" is not a whole number ({RemoteUsage})",
        _ => RemoteUsage,
    };

    private static void RunRemote(World world, string[] args)
    {
        var remote = world.Services.Require<LocalRemoteConfig>();
        switch (args)
        {
            case ["fail"]: remote.FailFetches(); break;
            case ["throttle"]: remote.ThrottleFetches(); break;
            // int.Parse throws on bad text, so this relies on CheckRemote having accepted the
            // arguments with the same number style and culture.
            default: remote.Serve(args[0], int.Parse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture)); break;
        }
    }
}
