using BuildSite.Game.Remote;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.CrossPromo;

/// <summary>
/// Holds the cross-promotion document, the list of games to show and their downloaded pictures, for the whole
/// run. The manager created last is the <see cref="instance"/>; it takes over the fetched document, the list
/// and the pictures of the one before, so a scene's own manager never drops what was fetched.
/// <para>
/// Pictures are downloaded over https only, each address once per run: a finished download is kept and put
/// into every slot that names its address, a failed address is not asked again, and a result is only ever
/// written into the current list, at an index that exists, for a game that still names that address.
/// </para>
/// </summary>
public sealed class InGameCP_Manager : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public InGameCP_Manager? instance;
    }

    private static ClassState Own => GameState.Current.InGameCP_Manager;

    public static InGameCP_Manager? instance { get => Own.instance; set => Own.instance = value; }

    /// <summary>The document text; may be preset in the scene.</summary>
    public string JSON_CP_String = "";

    public CPRemoteData CpRemoteData = new();

    /// <summary>The games to show, in display order.</summary>
    public List<Cps> ListFormFirebase = new();

    /// <summary>The pictures of <see cref="ListFormFirebase"/>, same index.</summary>
    public List<CPImages> cPImages = new();

    public string firebaseKey = JSON_RemoteSettings.GameKeyPrefix + "CpRemoteData";

    private Dictionary<string, Texture> _downloaded = new(StringComparer.Ordinal);
    private Dictionary<string, TextureRequest> _requests = new(StringComparer.Ordinal);
    private HashSet<string> _failed = new(StringComparer.Ordinal);
    private HashSet<string> _installed = new(StringComparer.Ordinal);
    private int _round;
    private bool _hasRemoteDocument;

    /// <summary>The download round in progress; each <see cref="UpdateImgeFormURLs"/> starts a new one.</summary>
    public int DownloadRound => _round;

    protected override void OnCreated()
    {
        var previous = instance;
        instance = this;
        KeepAcrossSceneLoads();
        if (!Managers.IsSecond(this, previous)) return;
        TakeOver(previous);
        Destroy(previous);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstFrame() => UpdateValues();

    public void setDefaultValues(IDictionary<string, object> defaults)
    {
        Log.Info("setting defult values");
        defaults[firebaseKey] = "";
    }

    public void UpdateValueFromFirebasse()
    {
        var remote = World.GetService<IRemoteConfig>()?.GetValue(firebaseKey).StringValue ?? "";
        if (!string.IsNullOrEmpty(remote))
        {
            JSON_CP_String = remote;
            _hasRemoteDocument = true;
        }
        Log.Info("InGameCP: " + Log.Short(JSON_CP_String));
        UpdateValuesFromJson();
    }

    public void UpdateValuesFromJson()
    {
        if (!RemoteDocument.TryRead<CPRemoteData>(JSON_CP_String, out var parsed, out var reason, out var blank))
        {
            if (!blank) Log.Error("Exception occured during json parsing RemoteAdsTypeMediation " + reason + "; the promoted games stay as they were");
            return;
        }
        if (Problem(parsed) is { } problem)
        {
            Log.Error("Exception occured during json parsing RemoteAdsTypeMediation " + problem + "; the promoted games stay as they were");
            return;
        }
        CpRemoteData = parsed;
        Log.Info("InGameCP: took " + Log.Short(JSON_CP_String));
        UpdateValues();
    }

    public void UpdateValues()
    {
        if (!CpRemoteData.CanShowCp) return;
        var games = CpRemoteData.CpsData;
        if (games.Count > 0)
        {
            var list = new List<Cps>(games.Count);
            foreach (var game in games) list.Add(game.Copy());
            ListFormFirebase = list;
        }
        foreach (var game in ListFormFirebase)
        {
            if (game.isInstalled) continue;
            // Once found installed, a game is not asked about again this run.
            game.isInstalled = _installed.Contains(game.bundleId) || IsAppInstalled(game.bundleId);
            if (game.isInstalled) _installed.Add(game.bundleId);
        }
        UpdateImgeFormURLs();
    }

    /// <summary>
    /// A fresh picture list for the current games: pictures already downloaded go in at once, addresses being
    /// downloaded fill their slots when they arrive, and only addresses never asked for are downloaded.
    /// </summary>
    public void UpdateImgeFormURLs()
    {
        _round++;
        var pictures = new List<CPImages>(ListFormFirebase.Count);
        foreach (var _ in ListFormFirebase) pictures.Add(new CPImages());
        cPImages = pictures;
        for (var i = 0; i < ListFormFirebase.Count; i++)
        {
            var game = ListFormFirebase[i];
            foreach (var style in Styles)
            {
                var address = game.AddressOf(style);
                if (string.IsNullOrEmpty(address) || _failed.Contains(address)) continue;
                if (_downloaded.TryGetValue(address, out var picture)) pictures[i].Set(style, picture);
                else if (IsActiveAndEnabled) StartRoutine(LoadTextureFromWeb(address, i, style));
            }
        }
    }

    public bool IsAppInstalled(string bundleID)
    {
        Log.Info(" ********LaunchOtherApp ");
        try
        {
            var device = World.GetService<IDevice>();
            return device?.GetLaunchIntentForPackage(bundleID ?? "") is not null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Info("exception" + e.Message);
            return false;
        }
    }

    /// <summary>Downloads one picture (or waits for the download of that address already under way).</summary>
    public IEnumerator<Wait> LoadTextureFromWeb(string imageURL, int index, CpType cpType)
    {
        if (!_requests.TryGetValue(imageURL, out var request))
        {
            if (!IsSecureAddress(imageURL))
            {
                _failed.Add(imageURL);
                Log.Error($"Error: the picture address of game {index} ({cpType}) is not an https address; it is not fetched");
                yield break;
            }
            var images = World.GetService<IWebTextures>();
            if (images is null) yield break;
            request = images.GetTexture(imageURL);
            _requests[imageURL] = request;
        }
        var round = _round;
        while (!request.IsDone) yield return Wait.NextFrame;

        _requests.Remove(imageURL);
        if (request.Result != WebRequestResult.Success || request.Texture is null)
        {
            if (_failed.Add(imageURL)) Log.Error("Error: " + (request.Error ?? request.Result.ToString()));
            yield break;
        }
        _downloaded[imageURL] = request.Texture;
        if (round != _round) Log.Info($"InGameCP: a picture of an earlier round arrived; it goes only where the current games name it");
        FillSlots(imageURL, request.Texture);
    }

    /// <summary>Whether the manager will ask for this address again (false once it failed or was refused).</summary>
    public bool HasFailed(string address) => _failed.Contains(address);

    private void FillSlots(string address, Texture picture)
    {
        var count = Math.Min(ListFormFirebase.Count, cPImages.Count);
        for (var i = 0; i < count; i++)
            foreach (var style in Styles)
                if (string.Equals(ListFormFirebase[i].AddressOf(style), address, StringComparison.Ordinal))
                    cPImages[i].Set(style, picture);
    }

    private void TakeOver(InGameCP_Manager previous)
    {
        _downloaded = previous._downloaded;
        _requests = previous._requests;
        _failed = previous._failed;
        _installed = previous._installed;
        if (!previous._hasRemoteDocument) return;
        JSON_CP_String = previous.JSON_CP_String;
        CpRemoteData = previous.CpRemoteData;
        ListFormFirebase = previous.ListFormFirebase;
        cPImages = previous.cPImages;
        _hasRemoteDocument = true;
    }

    private static readonly CpType[] Styles = [CpType.LoadingImage, CpType.Card, CpType.Button];

    internal static bool IsSecureAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    /// <summary>What makes a parsed document unusable, or null: a time below zero.</summary>
    private static string? Problem(CPRemoteData document)
    {
        if (document.timeToRefreshCp < 0) return $"timeToRefreshCp is {document.timeToRefreshCp}, below 0";
        if (document.TimeToshow < 0) return $"TimeToshow is {document.TimeToshow}, below 0";
        if (document.ShowingTime < 0) return $"ShowingTime is {document.ShowingTime}, below 0";
        if (document.outTime < 0) return $"outTime is {document.outTime}, below 0";
        return null;
    }
}
