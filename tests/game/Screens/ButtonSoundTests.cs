using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// Every button of the game's own screens clicks audibly (the machines' hold controls, which act while held, and
/// the cross-promotion's own prefabs are not the screens' buttons).
/// </summary>
public sealed class ButtonSoundTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [MemberData(nameof(ScreensFixture.Screens), MemberType = typeof(ScreensFixture))]
    [InlineData("Consent")]
    public void Every_button_plays_a_click(string scene)
    {
        GameConstants.currentLevel = 0;
        _f.Open(scene);
        var silent = _f.World.FindObjectsOfType<Button>(includeInactive: true)
            .Where(b => b is not ULV_Button && b.clickSound is null && b.navigable)
            .Where(b => b.Object.GetComponentInParent<Canvas>() is { keyboardNavigation: true })
            .Where(b => !b.Object.Path.StartsWith("CrossPromotion/", StringComparison.Ordinal))
            .Select(b => b.Object.Path)
            .ToList();
        Assert.Empty(silent);
    }
}
