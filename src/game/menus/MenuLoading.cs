using BuildSite.Platform;

namespace BuildSite.Game;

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
}
