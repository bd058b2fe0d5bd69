using Analytics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Owns the seven integer settings that pace the adverts and the start-up screen. Once the outside
/// services report their dependencies usable, it loads the values kept from the last successful fetch,
/// hands them to the service as defaults, fetches fresh values and, on success, takes them over and
/// keeps them for the next run. It also switches analytics on. Every continuation runs on the main thread.
/// </summary>
public sealed class RemoteConfigControl : Behaviour
{
    public static RemoteConfigControl? instance => InstanceRegistry.Find<RemoteConfigControl>();

    /// <summary>Run at the end of every fetch completion, whatever its outcome.</summary>
    public Action? OnFetchDone;
    public bool isDataFetched;
    public int fullads_enable = 1;
    public int banner_enable = 1;
    public int startapp_enable = 1;
    public int ads_interval = 20;
    public int first_startapp_enable = 0;
    public int level_no_ads = 3;
    public int time_load_startapp = 7;
    public bool isServiceInitialized;
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private IRemoteConfigService? Service => World?.Services.Get<IRemoteConfigService>();

    public override void Awake()
    {
        World!.Instances.Register(this);
        // Its readers on the gameplay screen need it for the whole run.
        GameObject.MarkSurvivesScreenSwitch();
    }

    public override void Start()
    {
        var service = Service;
        if (service == null)
        {
            ReportUnavailable();
            return;
        }
        ContinueOnMainThread(StartedWith(service.CheckAndFixDependenciesAsync), task =>
        {
            dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus != DependencyStatus.Available)
            {
                ReportUnavailable();
                return;
            }
            InitializeRemoteConfig();
            GameManager.Instance.analyticsReady = true;
            var logger = TrackerController.Instance;
            if (logger != null) logger.analyticsReady = true;
        });
    }

    private void ReportUnavailable() =>
        Log.Error("Could not resolve all dependencies of the services library: " + dependencyStatus);

    public void InitializeRemoteConfig()
    {
        LoadData();
        var defaults = new Dictionary<string, object>
        {
            [RemoteKeys.FullAdsEnable] = fullads_enable,
            [RemoteKeys.BannerEnable] = banner_enable,
            [RemoteKeys.StartAppEnable] = startapp_enable,
            [RemoteKeys.LevelNoAds] = level_no_ads,
            [RemoteKeys.FirstStartAppEnable] = first_startapp_enable,
            [RemoteKeys.TimeLoadStartApp] = time_load_startapp,
            [RemoteKeys.AdsInterval] = ads_interval,
        };
        Observe(Started(() => Service!.SetDefaultsAsync(defaults)));
        Log.Info("RemoteConfig configured and ready!");
        isServiceInitialized = true;
        FetchDataAsync();
    }

    public void LoadData()
    {
        first_startapp_enable = Prefs.GetInt(RemoteKeys.FirstStartAppEnable, 0);
        fullads_enable = Prefs.GetInt(RemoteKeys.FullAdsEnable, 1);
        banner_enable = Prefs.GetInt(RemoteKeys.BannerEnable, 1);
        startapp_enable = Prefs.GetInt(RemoteKeys.StartAppEnable, 1);
        ads_interval = Prefs.GetInt(RemoteKeys.AdsInterval, 20);
        level_no_ads = Prefs.GetInt(RemoteKeys.LevelNoAds, 3);
        time_load_startapp = Prefs.GetInt(RemoteKeys.TimeLoadStartApp, 6);
    }

    public void SaveData()
    {
        Prefs.SetInt(RemoteKeys.FirstStartAppEnable, first_startapp_enable);
        Prefs.SetInt(RemoteKeys.FullAdsEnable, fullads_enable);
        Prefs.SetInt(RemoteKeys.BannerEnable, banner_enable);
        Prefs.SetInt(RemoteKeys.StartAppEnable, startapp_enable);
        Prefs.SetInt(RemoteKeys.AdsInterval, ads_interval);
        Prefs.SetInt(RemoteKeys.LevelNoAds, level_no_ads);
        Prefs.SetInt(RemoteKeys.TimeLoadStartApp, time_load_startapp);
    }

    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
        ContinueOnMainThread(Started(() => Service!.FetchAsync(TimeSpan.Zero)), FetchComplete);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");
        _ = fetchTask.Exception;

        var service = Service;
        var info = service?.Info ?? ConfigInfo.None;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case FetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Success:
                Observe(StartedWith(service!.ActivateAsync));
                Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                RefrectProperties();
                break;
        }
        OnFetchDone?.Invoke();
    }

    /// <summary>Takes the service's current values over (truncated toward zero), marks the load a success and keeps them.</summary>
    public void RefrectProperties()
    {
        first_startapp_enable = Fetched(RemoteKeys.FirstStartAppEnable, first_startapp_enable);
        fullads_enable = Fetched(RemoteKeys.FullAdsEnable, fullads_enable);
        banner_enable = Fetched(RemoteKeys.BannerEnable, banner_enable);
        ads_interval = Fetched(RemoteKeys.AdsInterval, ads_interval);
        level_no_ads = Fetched(RemoteKeys.LevelNoAds, level_no_ads);
        startapp_enable = Fetched(RemoteKeys.StartAppEnable, startapp_enable);
        time_load_startapp = Fetched(RemoteKeys.TimeLoadStartApp, time_load_startapp);
        GameManager.Instance.loadRemoveConfigSuccess = true;
        SaveData();
        isDataFetched = true;
    }

    /// <summary>
    /// A served value truncated toward zero. One that is not a finite number or does not fit 32 bits
    /// would turn into a meaningless setting, so the loaded value stays.
    /// </summary>
    private int Fetched(string key, int loaded)
    {
        double value = Service!.GetDouble(key);
        double whole = Math.Truncate(value);
        if (double.IsFinite(whole) && whole >= int.MinValue && whole <= int.MaxValue) return (int)whole;
        Log.Info("remote value of " + key + " is not a 32-bit whole number; the loaded value " + loaded + " is kept");
        return loaded;
    }

    /// <summary>Runs <paramref name="then"/> with the finished task on the main thread, during a frame.</summary>
    private void ContinueOnMainThread<TTask>(TTask task, Action<TTask> then) where TTask : Task
    {
        var world = World!;
        task.ContinueWith(t => world.Post(() => then((TTask)t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>A service call that throws instead of returning a task counts as a faulted task.</summary>
    private static Task Started(Func<Task> call)
    {
        try { return call(); }
        catch (Exception e) { return Task.FromException(e); }
    }

    private static Task<T> StartedWith<T>(Func<Task<T>> call)
    {
        try { return call(); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    /// <summary>Calls that are started and not awaited still have their failures observed.</summary>
    private static void Observe(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
