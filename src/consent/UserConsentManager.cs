using System.Globalization;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Consent;

/// <summary>
/// The "Splash" scene's start-up: starts the ads orchestrator (which moves on to the next scene when it is
/// ready), starts game analytics and runs the progress bar meanwhile.
/// </summary>
public sealed class UserConsentManager : Component
{
    public const float Increment = 0.0067f;
    public const float StepSeconds = 0.5f;

    public Text? percentageText;
    public Image? InnerBar;
    /// <summary>The scene the orchestrator's launch sequence switches to; empty keeps the orchestrator's own.</summary>
    public string NextSceneName = "";

    private float _total;

    /// <summary>The bar's progress, 0 to 1.</summary>
    public float Progress => _total;

    protected override void OnFirstFrame()
    {
        Clock.TimeScale = 1;
        if (World.GetService<ScreenInfo>() is { } screen) screen.SleepTimeout = ScreenInfo.NeverSleep;
        StartRoutine(StartAds());
        World.GetService<IGameAnalytics>()?.Initialize();
        StartRoutine(ProgressSteps());
    }

    /// <summary>Longest the splash waits for its own fetch when it was started without the remote-config client.</summary>
    public const float OwnFetchSeconds = 3f;

    private IEnumerator<Wait> StartAds()
    {
        // Started without the remote-config client (straight in this scene), no fetch has reached the ads
        // settings: fetch once here, and apply what the service holds after it, or after a short wait.
        if (JSON_RemoteSettings.Live is { AppliedUpdates: 0 } remote && !MediationSettings.is_FirebaseAvailable
            && World.GetService<IRemoteConfig>() is { } config)
        {
            var done = false;
            try
            {
                config.FetchAsync(TimeSpan.Zero).ContinueWith(t => t.IsCompletedSuccessfully ? config.ActivateAsync() : Task.FromResult(false))
                    .Unwrap().ContinueWithOnMainThread(World.MainThread, _ => done = true);
            }
            catch (Exception e)
            {
                Log.Warning("UserConsentManager: remote-config fetch failed to start: " + e.Message);
                done = true;
            }
            // The fetch is a real network wait: a run whose frames outpace the wall clock (headless) still gives
            // it its seconds.
            var until = Clock.RealTime + OwnFetchSeconds;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (!done && (Clock.RealTime < until || wall.Elapsed.TotalSeconds < OwnFetchSeconds)) yield return Wait.NextFrame;
            remote.UpdateValuesAfterFirebsae();
        }
        if (AdsPlugin.InstanceIn(World) is { } ads)
        {
            if (!string.IsNullOrEmpty(NextSceneName)) ads.NextSceneName = NextSceneName;
            ads.InitiliazePlugin();
        }
        else Log.Warning("UserConsentManager: no ads orchestrator; the splash stays until something else moves on");
    }

    private IEnumerator<Wait> ProgressSteps()
    {
        _total = 0;
        const float target = 1f;
        while (_total < target)
        {
            _total = Math.Min(_total + Increment, target);
            if (InnerBar is not null) InnerBar.fillAmount = _total;
            if (percentageText is not null) percentageText.text = Percent(_total);
            yield return Wait.Seconds(StepSeconds);
        }
    }

    /// <summary>The bar's text: percent rounded to the nearest whole (halves to even) and "%".</summary>
    public static string Percent(float total) =>
        Math.Round(total * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
}
