/*
 * Simulates an attribution service locally: a delayed start request, then ad revenue events
 * written to a journal. InitSDK must come before StartSDK, which checks the key and queues
 * FinishStart on the timers; FinishStart alone decides whether the service counts as started.
 * Until it has, LogAdRevenue drops what it is given. Outcomes reach the game through the response
 * event and, for a start, also through the conversion data receiver given to InitSDK.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Analytics;

/// <summary>
/// The attribution service. <see cref="StartSDK"/> sends a start request that answers after the settings'
/// latency on the main thread: with a developer key of the real format (22 letters and digits) it starts and
/// reports status 200 and the conversion data; with a bad key it reports 401 and stays uninitialised; with the
/// network failure switched on it reports the failure and stays uninitialised. Revenue events are recorded
/// only once started; the key is never written anywhere.
/// </summary>
public sealed partial class SandboxAppsFlyer : IAppsFlyer
{
    private readonly EventJournal _journal;
    private readonly SandboxTimers _timers;
    private readonly AppsFlyerSettings _settings;
    private readonly string _installMarker;
    private readonly Func<string?> _consentString;
    /// <summary>
    /// Null only until InitSDK has run, which is how StartSDK detects a missing init; a null key
    /// passed to InitSDK becomes "" and is later refused as invalid.
    /// </summary>
    private string? _devKey;
    private string _appId = "";
    private IConversionDataReceiver? _receiver;
    private bool _collectConsent;
    private bool _debug;
    private bool _started;
    /// <summary>
    /// True from StartSDK until FinishStart runs, so a second call during the wait does not queue
    /// another request.
    /// </summary>
    private bool _starting;

    /// <param name="installMarker">A file in the data folder that tells a first launch from a later one.</param>
    /// <param name="consentString">The consent answer to send with the start when consent collection is on.</param>
    public SandboxAppsFlyer(EventJournal journal, SandboxTimers timers, AppsFlyerSettings settings, string installMarker, Func<string?>? consentString = null)
    {
        _journal = journal;
        _timers = timers;
        _settings = settings;
        _installMarker = installMarker;
        _consentString = consentString ?? (() => null);
    }

    public EventJournal Journal => _journal;

    public event Action<AttributionRequestResponse>? OnRequestResponse;

    public void InitSDK(string devKey, string appId, IConversionDataReceiver? conversionDataReceiver)
    {
        _devKey = devKey ?? "";
        _appId = appId ?? "";
        _receiver = conversionDataReceiver;
        if (_debug) Log.Info($"AppsFlyer (sandbox): initialised with the developer key {SecretText.Mask(_devKey)}");
    }

    public void EnableTCFDataCollection(bool shouldCollect) => _collectConsent = shouldCollect;

    public void SetIsDebug(bool shouldEnable) => _debug = shouldEnable;

    public bool IsSDKInitialized() => _started;

    public void StartSDK()
    {
        if (_devKey is null)
        {
            Log.Error("AppsFlyer (sandbox): start before init: call InitSDK with the developer key first");
            return;
        }
        if (_started || _starting) return;
        _starting = true;
        // Key check and consent are fixed here, at request time, so changing them during the wait
        // does not affect this start. A null consent means collection is off and leaves the field
        // out; "(none)" means it is on but there was no answer.
        var keyOk = DevKeyPattern().IsMatch(_devKey);
        var consent = _collectConsent ? _consentString() ?? "(none)" : null;
        _timers.After(_settings.RequestSeconds, () => FinishStart(keyOk, consent));
    }

    public void LogAdRevenue(AdRevenueData adRevenueData, IReadOnlyDictionary<string, string>? additionalParameters)
    {
        ArgumentNullException.ThrowIfNull(adRevenueData);
        if (!_started)
        {
            if (_debug) Log.Info("AppsFlyer (sandbox): ad revenue dropped: the service has not started");
            return;
        }
        // An odd currency or revenue is still recorded, with a note. For example, "usd" with -1
        // gives both reasons, joined by "; ".
        var note = CurrencyPattern().IsMatch(adRevenueData.CurrencyIso4217Code ?? "") ? "" : "the currency is not an ISO 4217 code";
        if (!double.IsFinite(adRevenueData.EventRevenue) || adRevenueData.EventRevenue < 0)
            note = (note.Length > 0 ? note + "; " : "") + "the revenue is not a non-negative number";
        // The journal writes the parameter list as a nested object, empty when null was passed,
        // and a NaN or infinite revenue as text.
        _journal.Record("af_ad_revenue",
        [
            new("monetizationNetwork", adRevenueData.MonetizationNetwork),
            new("mediationNetwork", adRevenueData.MediationNetwork.ToString()),
            new("currency", adRevenueData.CurrencyIso4217Code),
            new("revenue", adRevenueData.EventRevenue),
            new("additionalParameters", (additionalParameters ?? new Dictionary<string, string>()).ToList()),
        ], note.Length > 0 ? "the real service would refuse this: " + note : "");
        Notify(new AttributionRequestResponse(200, ""));
    }

    private void FinishStart(bool keyOk, string? consent)
    {
        // Cleared before any callback, so a handler told of a failure can call StartSDK again at
        // once.
        _starting = false;
        // Tested before the key, so with the failure switched on even a bad key reports status 0,
        // not 401.
        if (_settings.NetworkFailure)
        {
            Log.Warning("AppsFlyer (sandbox): start request failed: the service can't be reached");
            Notify(new AttributionRequestResponse(0, "network error: the service can't be reached"));
            _receiver?.OnConversionDataFail("network error");
            return;
        }
        if (!keyOk)
        {
            Log.Error($"AppsFlyer (sandbox): start refused: the developer key {SecretText.Mask(_devKey)} is not 22 letters and digits (settings appsFlyer.devKey)");
            Notify(new AttributionRequestResponse(401, "invalid developer key"));
            _receiver?.OnConversionDataFail("invalid developer key");
            return;
        }
        // Reached only by a start that succeeds, so failed or refused starts do not use up the
        // first launch. If the marker can't be written because of an IOException, the start goes
        // on and the next launch counts as first again.
        var firstLaunch = !File.Exists(_installMarker);
        if (firstLaunch)
        {
            try { AtomicFile.WriteAllText(_installMarker, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)); }
            catch (IOException e) { Log.Warning($"AppsFlyer (sandbox): install marker not written: {e.Message}"); }
        }
        // Set before the callbacks, so a handler may log revenue straight away; the start event is
        // already in the journal ahead of it.
        _started = true;
        var fields = new List<KeyValuePair<string, object?>> { new("appId", _appId), new("firstLaunch", firstLaunch) };
        if (consent is not null) fields.Add(new("consent", consent));
        _journal.Record("start", fields);
        Notify(new AttributionRequestResponse(200, ""));
        // Doubled braces are literal ones: a first launch yields
        // {"af_status":"Organic","is_first_launch":true}.
        _receiver?.OnConversionDataSuccess($"{{\"af_status\":\"Organic\",\"is_first_launch\":{(firstLaunch ? "true" : "false")}}}");
    }

    private void Notify(AttributionRequestResponse notice)
    {
        if (_debug) Log.Info("AppsFlyer (sandbox): request " + notice);
        OnRequestResponse?.Invoke(notice);
    }

    [GeneratedRegex("^[A-Za-z0-9]{22}$")]
    private static partial Regex DevKeyPattern();

    [GeneratedRegex("^[A-Z]{3}$")]
    private static partial Regex CurrencyPattern();
}
