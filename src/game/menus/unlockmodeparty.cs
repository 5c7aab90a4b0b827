using BuildSite.Game.State;

// The name is the one the game's scenes and analytics know the card by.
#pragma warning disable CS8981
namespace BuildSite.Game.Menus;

/// <summary>The party mode's card (flag "Party").</summary>
public sealed class unlockmodeparty : ModeUnlockCard
{
    protected override string FlagKey => PreferenceKeys.Party;
    protected override string ClickedEvent => "Mode_Selection_Screen:Party_Mode_Rewarded:Clicked";
    protected override string UnlockedEvent => "Mode_Selection_Screen:Party_Mode_Rewarded:Mode_Unlocked";

    protected override void HideLock()
    {
        reward_Button?.SetActive(false);
        gb?.SetActive(false);
    }
}
