using BuildSite.Platform;

namespace BuildSite.Game.State;

/// <summary>
/// The progress store: the coin total and the highest unlocked level index, kept in the preferences store
/// behind a read-through cache. The most recently created one is the <see cref="instance"/> and lives for the
/// rest of the run. What the player earns is saved as it is earned (the store writes behind, so the frame does not
/// wait for the disk): a kill or a crash after a level's result keeps its coins and unlock.
/// </summary>
public sealed class EconomyManager : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public EconomyManager? instance;
    }

    private static ClassState Own => GameState.Current.EconomyManager;

    public static EconomyManager? instance { get => Own.instance; set => Own.instance = value; }

    public string prefKey = PreferenceKeys.Coins;

    /// <summary>Cached coin total; negative means not read yet.</summary>
    public int currentCoinsValue = -1;

    public string LevelprefKey = PreferenceKeys.UnlockedLevelIndex;

    /// <summary>Cached highest unlocked level index; negative means not read yet.</summary>
    public int currentLevelValue = -1;

    protected override void OnCreated()
    {
        instance = this;
        KeepAcrossSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public int GetCoinValue()
    {
        if (currentCoinsValue < 0) currentCoinsValue = Prefs.GetInt(prefKey, 0);
        return currentCoinsValue;
    }

    /// <summary>Adds any amount (negative too; the total is not clamped), saves it and tells the coin displays.</summary>
    public void AddCoins(int amount)
    {
        var current = currentCoinsValue < 0 ? Prefs.GetInt(prefKey, 0) : currentCoinsValue;
        currentCoinsValue = current + amount;
        Prefs.SetInt(prefKey, currentCoinsValue);
        Prefs.Save();
        EventManager.DoFireOnEconomyUpdatedEvent();
    }

    public int GetUnlockLevelValue()
    {
        if (currentLevelValue < 0) currentLevelValue = Prefs.GetInt(LevelprefKey, 0);
        return currentLevelValue;
    }

    /// <summary>Adds to the highest unlocked level index and saves it; the callers cap it. Fires no event.</summary>
    public void UnlockLevel(int amount)
    {
        var current = currentLevelValue < 0 ? Prefs.GetInt(LevelprefKey, 0) : currentLevelValue;
        currentLevelValue = current + amount;
        Prefs.SetInt(LevelprefKey, currentLevelValue);
        Prefs.Save();
        Log.Info("Level Unlocked" + Prefs.GetInt(LevelprefKey, 0));
    }
}
