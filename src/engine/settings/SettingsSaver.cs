using BuildSite.Platform;

namespace BuildSite.Engine.Settings;

/// <summary>
/// Writes the settings after they change: half a second of real time after the last change (a dragged volume
/// slider writes once, not every frame) and at shutdown. A failed write is logged and retried on the next change.
/// </summary>
public sealed class SettingsSaver : IWorldSystem
{
    public const double Quiet = 0.5;

    private readonly SettingsFile _file;
    private readonly PlayerSettings _settings;
    private bool _dirty;
    private double _changedAt;
    private readonly World _world;

    public SettingsSaver(World world, SettingsFile file, PlayerSettings settings)
    {
        _world = world;
        _file = file;
        _settings = settings;
        settings.Changed += _ =>
        {
            _dirty = true;
            _changedAt = _world.Clock.RealTime;
        };
    }

    public int Order => 500;

    public bool IsDirty => _dirty;

    public void OnEndOfFrame(World world)
    {
        if (_dirty && world.Clock.RealTime - _changedAt >= Quiet) SaveNow();
    }

    public void OnShutdown(World world)
    {
        if (_dirty) SaveNow();
    }

    public void SaveNow()
    {
        _dirty = false;
        try { _file.Save(_settings); }
        catch (IOException e) { Log.Error("settings: " + e.Message); }
    }
}
