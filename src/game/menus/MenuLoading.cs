using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>The menus' loading screen: a background scene load shown as a bar and a whole percentage.</summary>
public static class MenuLoading
{
    /// <summary>The share of the load shown: the load's own progress runs to 0.9 until the scene is read.</summary>
    public static float Fraction(float loadProgress) => Math.Clamp(loadProgress / 0.9f, 0f, 1f);

    /// <summary>The percentage text, rounded to the nearest whole number with halves to the even one.</summary>
    public static string Percent(float fraction) =>
        Math.Round((double)(fraction * 100f), MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public static void Show(float loadProgress, Image? bar, Text? percentage)
    {
        var f = Fraction(loadProgress);
        if (bar is not null) bar.fillAmount = f;
        if (percentage is not null) percentage.text = Percent(f);
    }

    /// <summary>Switches the loading screen on and follows the load of <paramref name="scene"/> frame by frame until it is done.</summary>
    public static IEnumerator<Wait> Load(World world, string scene, SceneObject? loadingScreen, Image? bar, Text? percentage)
    {
        loadingScreen?.SetActive(true);
        var load = world.Scenes.LoadSceneAsync(scene);
        load.AllowSceneActivation = true;
        while (!load.IsDone)
        {
            Show(load.Progress, bar, percentage);
            yield return Wait.NextFrame;
        }
        // A load that failed (logged by the scene manager) leaves the menu usable instead of under its loading screen.
        if (load.Error is not null) loadingScreen?.SetActive(false);
    }

    /// <summary>
    /// Loads <paramref name="scene"/> in the background behind the loading screen and lets it in no sooner than
    /// <paramref name="hold"/> seconds of game time from now. The bar shows the lesser of the load's own progress
    /// and the share of the hold gone by, so it moves all along and never runs ahead of the load.
    /// </summary>
    public static IEnumerator<Wait> LoadAfter(World world, string scene, float hold, SceneObject? loadingScreen, Image? bar, Text? percentage)
    {
        var start = world.Clock.Time;
        Show(0f, bar, percentage);
        var load = world.Scenes.LoadSceneAsync(scene);
        load.AllowSceneActivation = hold <= 0;
        while (!load.IsDone)
        {
            var share = hold > 0 ? Math.Clamp((float)((world.Clock.Time - start) / hold), 0f, 1f) : 1f;
            if (share >= 1f) load.AllowSceneActivation = true;
            Show(Math.Min(load.Progress, share * 0.9f), bar, percentage);
            yield return Wait.NextFrame;
        }
        if (load.Error is not null) loadingScreen?.SetActive(false);
    }
}
