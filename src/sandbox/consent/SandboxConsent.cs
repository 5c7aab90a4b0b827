using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Consent;

/// <summary>
/// The consent service. The region comes from the settings ("inside" asks for consent, "outside" does not,
/// "unknown" is treated as inside: when in doubt the user is asked), and so does a network failure of the
/// update and of form loads. Answers arrive on the main thread after the settings' latency. The form is an
/// in-game dialog (<see cref="OpenDialog"/>); its answer persists in the data folder, so a later run starts
/// with consent obtained.
/// </summary>
public sealed class SandboxConsent : IUserConsent
{
    public const string FileName = "consent.json";

    private readonly SandboxTimers _timers;
    private readonly ConsentSettings _settings;
    private readonly string _path;
    private ConsentRecord _record = new();
    private string? _lastGood;
    private bool _updated;
    private ConsentStatus _status = ConsentStatus.Unknown;

    public SandboxConsent(SandboxTimers timers, ConsentSettings settings, string dataFolder)
    {
        _timers = timers;
        _settings = settings;
        _path = Path.Combine(dataFolder, FileName);
        Load();
        if (_record.IsAnswered) _status = ConsentStatus.Obtained;
    }

    /// <summary>The form on screen, or null.</summary>
    public ConsentDialog? OpenDialog { get; private set; }

    public event Action<ConsentDialog>? DialogOpened;

    public ConsentChoice Choice => Enum.TryParse<ConsentChoice>(_record.Choice, out var c) ? c : ConsentChoice.None;

    /// <summary>Whether ads may use personal data: only after the user said so.</summary>
    public bool PersonalisedAdsAllowed => _status == ConsentStatus.NotRequired || (_record.IsAnswered && _record.PersonalisedAds);

    public ConsentStatus ConsentStatus => _status;

    public bool CanRequestAds() => _status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public bool IsConsentFormAvailable() => _updated && RegionAsks;

    public void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onConsentInfoUpdated);
        _timers.After(_settings.LatencySeconds, () =>
        {
            if (_settings.NetworkFailure)
            {
                onConsentInfoUpdated(new FormError(FormError.Network, "Error making request: the consent server can't be reached"));
                return;
            }
            _updated = true;
            // Under the age of consent there is nothing to ask: ads are served without personal data.
            if (!RegionAsks || request.TagForUnderAgeOfConsent) _status = ConsentStatus.NotRequired;
            else _status = _record.IsAnswered ? ConsentStatus.Obtained : ConsentStatus.Required;
            onConsentInfoUpdated(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (!_updated)
        {
            _timers.After(0, () => onDismissed(new FormError(FormError.InvalidOperation, "Consent information is not up to date: request an update first")));
            return;
        }
        if (_status != ConsentStatus.Required)
        {
            _timers.After(0, () => onDismissed(null));
            return;
        }
        LoadConsentForm((form, error) =>
        {
            if (error is not null) onDismissed(error);
            else form!.Show(onDismissed);
        });
    }

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _timers.After(_settings.LatencySeconds, () =>
        {
            if (!IsConsentFormAvailable()) onLoaded(null, new FormError(FormError.InvalidOperation, "No available form can be built"));
            else if (_settings.FormLoadFailure) onLoaded(null, new FormError(FormError.Network, "Error loading the form: the consent server can't be reached"));
            else onLoaded(new Form(this), null);
        });
    }

    public void Reset()
    {
        _record = new ConsentRecord();
        _status = ConsentStatus.Unknown;
        _updated = false;
        Save();
    }

    private bool RegionAsks => !string.Equals(_settings.Region, "outside", StringComparison.OrdinalIgnoreCase);

    private void Show(Form form, Action<FormError?> onDismissed)
    {
        if (form.Used)
        {
            _timers.After(0, () => onDismissed(new FormError(FormError.InvalidOperation, "This form was shown already: load a new one")));
            return;
        }
        if (OpenDialog is not null)
        {
            _timers.After(0, () => onDismissed(new FormError(FormError.InvalidOperation, "A consent form is already on screen")));
            return;
        }
        form.Used = true;
        var dialog = new ConsentDialog((choice, personalised) =>
        {
            OpenDialog = null;
            _record = ConsentRecord.Answered(choice, personalised, DateTime.UtcNow);
            _status = ConsentStatus.Obtained;
            Save();
            Log.Info($"consent (sandbox): answered {choice}{(personalised ? ", personalised ads allowed" : ", no personalised ads")}");
            onDismissed(null);
        });
        OpenDialog = dialog;
        DialogOpened?.Invoke(dialog);
    }

    private void Load()
    {
        if (!File.Exists(_path) && !File.Exists(AtomicFile.BackupPath(_path))) return;
        var read = AtomicFile.ReadWithBackup(_path, ConsentRecord.Parse);
        if (!read.Found)
        {
            Log.Error($"consent (sandbox): no good copy of {_path}; the user will be asked again");
            return;
        }
        _record = read.Value!;
        _lastGood = System.Text.Encoding.UTF8.GetString(read.Bytes!);
    }

    private void Save()
    {
        var text = _record.ToJson();
        try
        {
            AtomicFile.WriteAllText(_path, text, _lastGood);
            _lastGood = text;
        }
        catch (IOException e)
        {
            Log.Error($"consent (sandbox): the answer can't be kept for the next run: {e.Message}");
        }
    }

    private sealed class Form(SandboxConsent owner) : IConsentForm
    {
        public bool Used { get; set; }

        public void Show(Action<FormError?> onDismissed)
        {
            ArgumentNullException.ThrowIfNull(onDismissed);
            owner.Show(this, onDismissed);
        }
    }
}
