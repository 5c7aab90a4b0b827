namespace BuildSite.Engine.Storage;

/// <summary>How a <see cref="PreferencesFile"/> found its file when it opened.</summary>
public enum PreferencesLoad
{
    /// <summary>No file yet: a first run.</summary>
    Fresh,
    /// <summary>The file was good.</summary>
    Loaded,
    /// <summary>The file was damaged or missing; its last good copy was loaded.</summary>
    FromBackup,
    /// <summary>No good copy was left (the damaged files were set aside); the store started empty.</summary>
    StartedEmpty,
}
