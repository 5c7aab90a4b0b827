using BuildSite.Game.Remote;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.CrossPromo;

/// <summary>
/// A promotion button or card: shows one promoted game at a time (its picture of this style and its name),
/// moves on to the next game every "timeToRefreshCp" seconds, skips games already installed, and opens the
/// shown game's store page when tapped. Hidden when there is nothing to show or the picture is not there yet.
/// </summary>
public sealed class InGameCpHandling : Component
{
    /// <summary>The store page of a game: the package name goes into the query, escaped.</summary>
    public const string StoreDetailsAddress = "https://play.google.com/store/apps/details?id=";

    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public int counter = -1;
    }

    private static ClassState Own => GameState.Current.InGameCpHandling;

    /// <summary>The last index handed out to any button, so the buttons of one screen show consecutive games.</summary>
    public static int counter { get => Own.counter; set => Own.counter = value; }

    /// <summary>The screen it is on, for the click event.</summary>
    public string ScreenName = "";
    public Text? NameText;
    public Image? Renderimage;
    /// <summary>Hidden together with this one (a frame or a label), optional.</summary>
    public SceneObject? ObjectToOff;
    public CpType cpType = CpType.Button;

    public int assignedCounter;
    public int _installedCounter;

    protected override void OnFirstFrame() => GetComponent<Button>()?.onClick.AddListener(OnClickCP);

    protected override void OnActivated()
    {
        var manager = InGameCP_Manager.instance;
        var count = manager?.ListFormFirebase.Count ?? 0;
        Log.Info("InGameCP: " + count + " games listed");
        if (manager is not null && count > 0 && manager.CpRemoteData.CanShowCp)
        {
            _installedCounter = 0;
            ShowCp();
        }
        else Hide();
    }

    protected override void OnDeactivated() => CancelAllCalls();

    public void ShowCp()
    {
        var manager = InGameCP_Manager.instance;
        if (manager is null || manager.ListFormFirebase.Count == 0)
        {
            Hide();
            return;
        }
        var games = manager.ListFormFirebase;
        while (true)
        {
            CancelAllCalls();
            counter += 1;
            if (counter >= games.Count) _installedCounter = 0;
            counter %= games.Count;
            assignedCounter = counter;
            var game = games[assignedCounter];
            if (!game.isInstalled)
            {
                if (Renderimage is not null)
                {
                    var pictures = manager.cPImages;
                    Renderimage.sprite = assignedCounter < pictures.Count ? pictures[assignedCounter].Get(cpType) : null;
                    if (Renderimage.sprite is null)
                    {
                        Hide();
                        manager.UpdateImgeFormURLs();
                        return;
                    }
                }
                if (NameText is not null) NameText.text = game.GameName;
                var refresh = manager.CpRemoteData.timeToRefreshCp;
                if (refresh > 0) CallLater(nameof(ShowCp), refresh);
                return;
            }
            _installedCounter += 1;
            if (_installedCounter >= games.Count)
            {
                Log.Info("InGameCP: every promoted game is installed: " + _installedCounter);
                Hide();
                return;
            }
        }
    }

    public void OnClickCP()
    {
        var manager = InGameCP_Manager.instance;
        if (manager is null || assignedCounter < 0 || assignedCounter >= manager.ListFormFirebase.Count) return;
        var game = manager.ListFormFirebase[assignedCounter];
        if (string.IsNullOrEmpty(game.bundleId))
        {
            Log.Warning($"InGameCP: \"{game.GameName}\" has no package name; no store page to open");
            return;
        }
        // The id is remote data: escaped into the query, and the page opened as a remote address (https, a host on
        // the allow-list, the browser started with the address as its one argument).
        var address = StoreDetailsAddress + Uri.EscapeDataString(game.bundleId);
        if (InGameCP_Manager.IsSecureAddress(address)) World.GetService<IDevice>()?.OpenRemoteURL(address);
        var name = "CP_Click:" + ScreenName + ":" + game.GameName;
        World.GetService<IGameAnalytics>()?.NewDesignEvent(name);
        FirebaseConfig.LogEvent(name);
    }

    private void Hide()
    {
        CancelAllCalls();
        Object.SetActive(false);
        ObjectToOff?.SetActive(false);
    }
}
