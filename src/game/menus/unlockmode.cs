using BuildSite.Game.State;

// The name is the one the game's scenes and analytics know the card by.
#pragma warning disable CS8981
namespace BuildSite.Game.Menus;

/// <summary>The main mode's card (flag "House").</summary>
public sealed class unlockmode : ModeUnlockCard
{
    protected override string FlagKey => PreferenceKeys.House;
    protected override string ClickedEvent => "Mode_Selection_Screen:Tarvolk_Rewarded:Clicked";
    protected override string UnlockedEvent => "Mode_Selection_Screen:Tarvolk_Rewarded:Mode_Unlocked";

    protected override void HideLock()
    {
        gb?.SetActive(false);
        reward_Button?.SetActive(false);
    }
}
