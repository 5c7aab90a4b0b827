using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>The caption of a loading screen: a loading line picked at random, changed every two seconds.</summary>
public sealed class LoadingTexts : Component
{
    public const float ChangeSeconds = 2f;

    public string[] Texts = [];
    public Text? LoadingTxt;

    protected override void OnFirstFrame()
    {
        LoadingTxt ??= GetComponent<Text>();
        ShowRandom();
    }

    protected override void OnActivated()
    {
        Texts = ["Loading", "Loading ", "Loading ", "Loading "];
        ShowRandom();
        CancelCall(nameof(ChangeText));
        CallLater(nameof(ChangeText), ChangeSeconds);
    }

    public void ChangeText()
    {
        ShowRandom();
        CallLater(nameof(ChangeText), ChangeSeconds);
    }

    private void ShowRandom()
    {
        if (LoadingTxt is null || Texts.Length == 0) return;
        LoadingTxt.text = Texts[World.Random.Range(0, Texts.Length)];
    }
}
