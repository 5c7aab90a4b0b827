using System.Globalization;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The start-up both remote-config clients run: the dependency check, then the client's own initialisation; and
/// the fetch: the defaults handed to the client, a fetch, the activation of what
/// came, and then the hand-over to the readers, whatever the fetch's outcome (the defaults stand when it fails).
/// </summary>
internal static class RemoteFetch
{
    /// <summary>
    /// Checks the remote-config dependencies; once the check ends (on the main thread) <paramref name="initialise"/>
    /// runs, and the default app is made when they are available.
    /// </summary>
    public static void CheckDependencies(World world, IFirebaseApp app, string owner, Action initialise)
    {
        try { app.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(world.MainThread, check => DependenciesChecked(world, check, initialise)); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Log.Error(owner + ": the dependency check could not start: " + e.Message);
        }
    }

    private static void DependenciesChecked(World world, Task<DependencyStatus> check, Action initialise)
    {
        var completed = check.Status == TaskStatus.RanToCompletion;
        if (completed) initialise();
        if (completed && check.Result == DependencyStatus.Available) world.GetService<IFirebaseApp>()?.CreateDefaultApp();
        else
        {
            var status = completed ? check.Result.ToString() : check.Exception?.GetBaseException().Message ?? "canceled";
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        }
    }

    /// <param name="owner">the client's name in an error line</param>
    /// <param name="log">the client's log line</param>
    /// <param name="done">the hand-over, on the main thread, once the values are final for this fetch</param>
    public static void Start(World world, IRemoteConfig config, Dictionary<string, object> defaults, string owner, Action<string> log, Action done)
    {
        try { _ = config.SetDefaultsAsync(defaults); }
        catch (ArgumentException e) { Log.Error(owner + ": the defaults were refused: " + e.Message); }
        log("Fetching data...");
        config.FetchAsync(TimeSpan.FromMilliseconds(1)).ContinueWithOnMainThread(world.MainThread, fetch => Fetched(world, fetch, log, done));
    }

    private static void Fetched(World world, Task fetch, Action<string> log, Action done)
    {
        if (fetch.IsCanceled) log("Fetch canceled.");
        else if (fetch.IsFaulted) log("Fetch encountered an error.");
        else log("Fetch completed successfully!");

        var config = world.GetService<IRemoteConfig>();
        var info = config?.Info ?? new ConfigInfo();
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                log("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                log("Fetch throttled until " + info.ThrottledEndTime.ToString("O", CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure:
                log("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success when config is not null:
                var activation = config.ActivateAsync();
                // The readers must see the activated values, so they wait for the activation.
                if (activation.IsCompleted) Activated(info, log, done);
                else activation.ContinueWithOnMainThread(world.MainThread, _ => Activated(info, log, done));
                return;
        }
        done();
    }

    private static void Activated(ConfigInfo info, Action<string> log, Action done)
    {
        log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime.ToString("O", CultureInfo.InvariantCulture)));
        done();
    }
}
