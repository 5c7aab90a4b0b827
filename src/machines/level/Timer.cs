using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// The level's countdown clock. It loads the active level's time when switched on and when started, runs in game
/// time (it stands still while the game is paused), turns red under 45 s, and fails the level at zero.
/// </summary>
public class Timer : Component
{
    public const float WarningSeconds = 45f;
    private static readonly Color WarningColor = new(1f, 0f, 0f, 1f);

    public float duration = 60f;
    public float currentTime;
    public Text? timerText;
    public float RemaingingTime;
    public bool isTimerRunning;

    private int _shownMinutes = -1, _shownSeconds = -1;
    // The clock's texts for every whole second of the level's time, made when the time is loaded.
    private string[] _texts = [];

    protected override void OnActivated()
    {
        currentTime = LevelTime();
        MakeTexts();
    }

    public void StartTimer()
    {
        isTimerRunning = true;
        currentTime = LevelTime();
        MakeTexts();
    }

    private void MakeTexts()
    {
        // An unusually long time (over two hours) is formatted as it goes instead.
        var seconds = float.IsFinite(currentTime) && currentTime < 7200f ? (int)MathF.Max(0f, MathF.Floor(currentTime)) + 1 : 0;
        if (_texts.Length == seconds) return;
        _texts = new string[seconds];
        for (var i = 0; i < seconds; i++) _texts[i] = Format(i / 60, i % 60);
    }

    private static string Format(int minutes, int seconds) => string.Format("{0:00}:{1:00}", minutes, seconds);

    public void StopTimer() => isTimerRunning = false;

    public void ResetTimer()
    {
        currentTime = duration;
        UpdateTimerText();
    }

    protected override void OnFrame()
    {
        if (!isTimerRunning) return;
        currentTime -= Clock.DeltaTime;
        if (currentTime < WarningSeconds && timerText is not null) timerText.color = WarningColor;
        if (currentTime <= 0f)
        {
            currentTime = 0f;
            isTimerRunning = false;
            Log.Info("Timer Finished!");
            TimeUp();
        }
        UpdateTimerText();
    }

    public void TimeUp()
    {
        if (LevelPlay.Ui is { IsDestroyed: false } ui) ui.OnFailed();
    }

    public void UpdateTimerText()
    {
        RemaingingTime = currentTime;
        var minutes = (int)MathF.Floor(currentTime / 60f);
        var seconds = (int)MathF.Floor(currentTime % 60f);
        // The text only changes once a second; building it every frame would only make garbage.
        if (minutes == _shownMinutes && seconds == _shownSeconds && timerText is { text.Length: > 0 }) return;
        _shownMinutes = minutes;
        _shownSeconds = seconds;
        if (timerText is null) return;
        var whole = minutes * 60 + seconds;
        timerText.text = minutes >= 0 && seconds >= 0 && whole < _texts.Length ? _texts[whole] : Format(minutes, seconds);
    }

    /// <summary>
    /// The active level's time from the level table. The clock can be switched on before the level manager has
    /// picked the level (or without one, in a test scene), so every step is checked; without a level it keeps
    /// <see cref="duration"/>.
    /// </summary>
    private float LevelTime()
    {
        var manager = LevelPlay.Manager;
        if (manager is null || manager.IsDestroyed) return duration;
        return manager.ActiveLevelTime ?? duration;
    }
}
