using BuildSite.Game.Ads;
using BuildSite.Game.Screens;
using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>
/// A game-mode card locked behind a rewarded video. Once unlocked (a preference flag) the lock and the unlock
/// button are gone for good and the card's lights blink: dark for one second of every one and a half.
/// </summary>
public abstract class ModeUnlockCard : Component
{
    public const float BlinkInterval = 1.5f;
    public const float DarkSeconds = 1f;

    public SceneObject[] uiligghts = [];
    public SceneObject? reward_Button;
    public SceneObject? gb;

    /// <summary>The card's own play button, usable only while the mode is unlocked (none: always usable).</summary>
    public Selectable? playButton;

    /// <summary>The preference flag; 1 is unlocked.</summary>
    protected abstract string FlagKey { get; }
    protected abstract string ClickedEvent { get; }
    protected abstract string UnlockedEvent { get; }

    /// <summary>Switches the lock and the unlock button off, in the card's own order.</summary>
    protected abstract void HideLock();

    public bool IsUnlocked => Prefs.GetInt(FlagKey, 0) == 1;

    protected override void OnFirstFrame()
    {
        if (IsUnlocked)
        {
            gb?.SetActive(false);
            reward_Button?.SetActive(false);
            StartBlinking();
        }
        else
        {
            gb?.SetActive(true);
            reward_Button?.SetActive(true);
        }
        if (playButton is not null) playButton.interactable = IsUnlocked;
    }

    public void showrewarded()
    {
        this.DesignEvent(ClickedEvent);
        AdsPlugin.InstanceIn(World)?.ShowRewardedVideo(reward);
    }

    /// <summary>The unlock video closed: the mode opens only when the reward was earned.</summary>
    public void reward(string adUnit, bool rewarded)
    {
        if (rewarded) rewardgrant();
    }

    public void rewardgrant()
    {
        this.DesignEvent(UnlockedEvent);
        StartBlinking();
        Prefs.SetInt(FlagKey, 1);
        Prefs.Save();   // an unlock paid for with a video is kept even if the game never quits cleanly
        HideLock();
        if (playButton is not null) playButton.interactable = true;
    }

    private void StartBlinking() => CallRepeating(nameof(turonoflight), BlinkInterval, BlinkInterval);

    public void turonoflight()
    {
        foreach (var light in uiligghts) light?.SetActive(false);
        CallLater(nameof(TurnOnLight), DarkSeconds);
    }

    public void TurnOnLight()
    {
        foreach (var light in uiligghts) light?.SetActive(true);
    }
}
