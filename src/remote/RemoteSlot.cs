using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>A field of the settings holder, to read and to write.</summary>
internal delegate ref T HolderField<T>(JSON_RemoteSettings holder);

/// <summary>
/// One remote member of the ads settings, under its own remote-config key: a scalar, or a record with the text it
/// was read from. It says how its value is read from the service, what default it registers, how a read is
/// parsed, and how the value is taken over: into the next snapshot (<see cref="Over"/>), from and into the holder's
/// fields, and (for a record a fetch replaced) into its copies in <see cref="MediationSettings"/>. The members are
/// listed once, in <see cref="RemoteSlots.All"/>, in the order a fetch reads them.
/// </summary>
internal abstract class RemoteSlot
{
    /// <summary>Where this slot is in <see cref="RemoteSlots.All"/>; an update keeps its values there.</summary>
    public int Index { get; set; }

    public abstract string Key(JSON_RemoteSettings holder);

    /// <summary>Adds the default it registers with the remote-config client, when it has one.</summary>
    public abstract void AddDefault(JSON_RemoteSettings holder, IDictionary<string, object> defaults);

    /// <summary>What the service holds for the key: the text of a record, the value of a scalar; null when unreadable.</summary>
    public abstract object? Read(IRemoteConfig config, string key);

    /// <summary>The value a read brings in, parsed and bounded, or null when it brings none (the held one stays).</summary>
    public abstract object? Parse(JSON_RemoteSettings holder, object? read);

    /// <summary><paramref name="next"/> with what one update read and parsed in place of the values it held.</summary>
    public abstract RemoteAdsSnapshot Over(RemoteAdsSnapshot next, object? read, object? parsed);

    /// <summary><paramref name="next"/> with the value the holder's fields hold (their defaults or a scene's values).</summary>
    public abstract RemoteAdsSnapshot FromField(RemoteAdsSnapshot next, JSON_RemoteSettings holder);

    /// <summary>Fills the holder's fields (or the class-level name) from <paramref name="snapshot"/>.</summary>
    public abstract void ToField(RemoteAdsSnapshot snapshot, JSON_RemoteSettings holder);

    /// <summary>Copies a record a fetch replaced into <see cref="MediationSettings"/>, for those that have copies.</summary>
    public virtual void CopyOut(RemoteAdsSnapshot next, RemoteAdsSnapshot held) { }

    /// <summary><paramref name="next"/> with a record's text written from the record itself.</summary>
    public virtual RemoteAdsSnapshot WithTextWritten(RemoteAdsSnapshot next) => next;

    /// <summary>The service's value for <paramref name="key"/>, or null with the failure logged.</summary>
    protected static ConfigValue? Value(IRemoteConfig config, string key)
    {
        try { return config.GetValue(key); }
        catch (Exception e)
        {
            Log.Error($"JSON_RemoteSettings: reading {key} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A JSON record under its key, with its text. A blank text ("", "null") keeps the held record; a malformed
    /// one keeps it too and is logged with the record's label.
    /// </summary>
    public sealed class Record<T>(
        Func<JSON_RemoteSettings, string> key,
        string label,
        HolderField<string> textField,
        HolderField<T> recordField,
        Func<RemoteAdsSnapshot, (string Text, T Record)> get,
        Func<RemoteAdsSnapshot, string, T, RemoteAdsSnapshot> with) : RemoteSlot where T : class, new()
    {
        /// <summary>Registers the empty text as its default.</summary>
        public bool RegistersDefault { get; init; }
        /// <summary>Brings a parsed record inside its ranges.</summary>
        public Func<T, T>? Bound { get; init; }
        /// <summary>Copies a record a fetch brought into <see cref="MediationSettings"/>.</summary>
        public Action<T>? Copy { get; init; }
        /// <summary>Writes the text read through the plugin log, before it is parsed (empty when unreadable).</summary>
        public bool LogsText { get; init; }
        /// <summary>Writes the record's type name through the plugin log once one is parsed.</summary>
        public bool LogsTypeName { get; init; }

        public override string Key(JSON_RemoteSettings holder) => key(holder);

        public override void AddDefault(JSON_RemoteSettings holder, IDictionary<string, object> defaults)
        {
            if (RegistersDefault) defaults[key(holder)] = "";
        }

        public override object? Read(IRemoteConfig config, string key) => Value(config, key)?.StringValue;

        public override object? Parse(JSON_RemoteSettings holder, object? read)
        {
            var text = (string?)read;
            if (LogsText) DebugLog.Log(text ?? "");
            var record = Parsed(text);
            if (record is not null && Bound is not null) record = Bound(record);
            if (record is not null && LogsTypeName) DebugLog.Log(typeof(T).Name);
            return record;
        }

        private T? Parsed(string? text)
        {
            if (JsonRecord.IsBlank(text)) return null;
            try { return JsonRecord.Read<T>(text!); }
            catch (Exception e) when (e is JsonRecordException or FormatException or OverflowException)
            {
                Log.Error("Exception occured during json parsing " + label + " " + e.Message);
                return null;
            }
        }

        // Every text as it was read, a record only where one was parsed.
        public override RemoteAdsSnapshot Over(RemoteAdsSnapshot next, object? read, object? parsed) =>
            with(next, (string?)read ?? "", (T?)parsed ?? get(next).Record);

        public override RemoteAdsSnapshot FromField(RemoteAdsSnapshot next, JSON_RemoteSettings holder) =>
            with(next, textField(holder), recordField(holder));

        public override void ToField(RemoteAdsSnapshot snapshot, JSON_RemoteSettings holder)
        {
            var (text, record) = get(snapshot);
            textField(holder) = text;
            recordField(holder) = record;
        }

        public override void CopyOut(RemoteAdsSnapshot next, RemoteAdsSnapshot held)
        {
            var record = get(next).Record;
            if (Copy is not null && !ReferenceEquals(record, get(held).Record)) Copy(record);
        }

        public override RemoteAdsSnapshot WithTextWritten(RemoteAdsSnapshot next)
        {
            var record = get(next).Record;
            return with(next, JsonRecord.Write(record), record);
        }
    }

    /// <summary>
    /// A scalar under its key (its key is the holder's, its class-level name the value's), registering the value in
    /// force as its default. A value that does not convert keeps the one before, with a warning naming the kind.
    /// </summary>
    public sealed class Scalar<T>(
        Func<JSON_RemoteSettings, string> key,
        string kind,
        Scalar<T>.Converter convert,
        Func<T> classLevel,
        Action<T> setClassLevel,
        Func<RemoteAdsSnapshot, T> get,
        Func<RemoteAdsSnapshot, T, RemoteAdsSnapshot> with) : RemoteSlot where T : struct
    {
        /// <summary>The value of <paramref name="value"/> bounded where it has a range, or false when it does not convert.</summary>
        public delegate bool Converter(ConfigValue value, string key, out T converted);

        public override string Key(JSON_RemoteSettings holder) => key(holder);

        public override void AddDefault(JSON_RemoteSettings holder, IDictionary<string, object> defaults) => defaults[key(holder)] = classLevel();

        public override object? Read(IRemoteConfig config, string key) => Value(config, key);

        public override object? Parse(JSON_RemoteSettings holder, object? read)
        {
            if (read is not ConfigValue { StringValue.Length: > 0 } value) return null;
            if (convert(value, key(holder), out var converted)) return converted;
            Log.Warning($"JSON_RemoteSettings: {key(holder)} is not {kind}; it stays {classLevel()}");
            return null;
        }

        public override RemoteAdsSnapshot Over(RemoteAdsSnapshot next, object? read, object? parsed) =>
            parsed is T value ? with(next, value) : next;

        public override RemoteAdsSnapshot FromField(RemoteAdsSnapshot next, JSON_RemoteSettings holder) => with(next, classLevel());

        public override void ToField(RemoteAdsSnapshot snapshot, JSON_RemoteSettings holder) => setClassLevel(get(snapshot));
    }
}
