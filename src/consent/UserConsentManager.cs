using System.Globalization;
using BuildSite.Platform;

namespace BuildSite.Game;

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
        if (AdsPlugin.InstanceIn(World) is { } ads)
        {
            if (!string.IsNullOrEmpty(NextSceneName)) ads.NextSceneName = NextSceneName;
            ads.InitiliazePlugin();
        }
        else Log.Warning("UserConsentManager: no ads orchestrator; the splash stays until something else moves on");
        World.GetService<IGameAnalytics>()?.Initialize();
        StartRoutine(ProgressSteps());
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
