using BuildSite.App.Bot;
using BuildSite.Game.Level;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.App.Bot;

/// <summary>
/// The automatic player (<c>--bot</c>): plays the game from its first scene to the end of the last level as a
/// player would, through the input layer only. Each frame, before the frame's input is handed over, it reads what
/// is on screen (the scene, the panels up, the ad on top, where the buttons are) and decides what to tap; in a
/// level the level's driver decides the keys, pad and on-screen buttons. It never calls the game's components or
/// sets their fields. Ads are waited out and then closed with the close button on screen.
/// It prints one line per level and a summary, and ends the run with 0 only when every level was completed; a run
/// started at a later level (<c>--level N</c>) plays from that level to the last, and those are all it answers for.
/// </summary>
public sealed class AutoPlayer : IInputSource, IWorldSystem
{
    /// <summary>Tries per level before the player gives up on it.</summary>
    public const int MaxTries = 3;

    // How long a screen may stay as it is before the player calls itself stuck (real seconds).
    private const double ScreenPatience = 180;
    // A level may run past its own clock by this much (real seconds) before the player calls itself stuck.
    private const double LevelPatience = 120;
    // A result screen is looked at this long before moving on, as a player would.
    private const double ResultLook = 2;
    // A tap that changed nothing is tried again after this long.
    private const double TapAgainAfter = 4;
    // An ad that has not ended by its length and this much more is closed anyway.
    private const double AdGrace = 5;
    // Some waits of the game are on the wall clock (a network fetch); headless frames outrun it, so being stuck
    // also takes this many wall-clock seconds without progress.
    private const double WallPatience = 20;

    private readonly World _world;
    private readonly bool _loop;
    private readonly BotReport _report;
    private readonly Tapper _tapper = new();
    private SimulatedInput _input = new();

    private string _scene = "";
    private double _sceneSince;
    private double _progressAt;
    private readonly System.Diagnostics.Stopwatch _progressWall = System.Diagnostics.Stopwatch.StartNew();
    private string _doing = "starting";
    private double _tappedAt = double.NegativeInfinity;
    private Selectable? _tappedTarget;
    private double _adSince = double.NegativeInfinity;
    private ShownAd? _ad;

    private int _nextLevel;
    private int _tries;
    private readonly List<string> _earlier = new();
    private LevelDriver? _driver;
    private int _playing = -1;
    private double? _playStart;
    private double _attemptSince;
    private bool _outcomeSeen;
    private double _passStart;
    private bool _headingHome;
    private bool _finished;

    public AutoPlayer(World world, bool loop, TextWriter output, int firstLevel = 0)
    {
        _world = world;
        _loop = loop;
        _report = new BotReport(output, LevelDrivers.Count, firstLevel);
        _nextLevel = _report.FirstLevel;
    }

    public BotReport Report => _report;

    /// <summary>
    /// The run's exit code once the world has stopped: a single game stopped before every level was completed
    /// (by a signal, say) did not do what it was asked, so a clean stop becomes <see cref="ExitCodes.BotIncomplete"/>.
    /// A loop is stopped that way by design, and any other code stands.
    /// </summary>
    public int ExitCode(int runCode) =>
        runCode == ExitCodes.Clean && !_loop && _report.LevelsCompleted < _report.Planned ? ExitCodes.BotIncomplete : runCode;

    /// <summary>What the player is doing or waiting for now.</summary>
    public string Doing => _doing;

    public int Order => int.MaxValue;

    /// <summary>
    /// Adds the automatic player to the world as an input source (and a system for its frame hooks); it plays from
    /// the level of index <paramref name="firstLevel"/> (the one a run started with <c>--level</c> opens in).
    /// </summary>
    public static AutoPlayer Attach(World world, bool loop, TextWriter output, int firstLevel = 0)
    {
        var bot = new AutoPlayer(world, loop, output, firstLevel);
        world.AddSystem(bot);
        world.Input.AddSource(bot);
        return bot;
    }

    public void Poll(InputState state)
    {
        if (!_finished)
        {
            try { Decide(); }
            catch (Exception e)
            {
                Log.Error($"bot: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                GiveUp($"the automatic player failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _input.Poll(state);
    }

    // Sources poll in the order they were added; the window adds its own when it opens. The player's input must
    // be the frame's last word, so it goes to the end of the list between frames.
    public void OnEndOfFrame(World world)
    {
        world.Input.RemoveSource(this);
        world.Input.AddSource(this);
    }

    public void OnShutdown(World world)
    {
        if (_report.Summarised) return;
        if (!_loop && !_finished) _report.NotReached(_nextLevel, "the run was stopped");
        _report.Summary(_loop, world.Clock.Time, world.Clock.RealTime);
    }

    private double Real => _world.Clock.RealTime;

    // ---- deciding ----

    private void Decide()
    {
        var scene = _world.ActiveScene.Name;
        if (scene != _scene)
        {
            _scene = scene;
            _sceneSince = Real;
            Progress("arrived in " + scene);
            _tapper.Cancel(_input);
            _keyTarget = null;
            if (scene != GameScenes.GamePlay) LeaveLevel();
            if (scene == "MainMenu" && Home()) return;
        }

        if (_tapper.Busy)
        {
            _tapper.Step(_world, _input);
            if (_tapper.Tapped) Progress("tapped " + _tapper.Target?.Object.Path);
            return;
        }

        if (KeyboardStep()) return;
        if (FullScreenAd()) return;
        if (ConsentForm()) return;

        switch (scene)
        {
            case "Consent": Terms(); break;
            case "MainMenu": Tap(PopupClose("Panels") ?? Button("UI/Side/Play"), "starting a game from the main menu"); break;
            case "ModeSelection": Tap(PopupClose("Panels") ?? Button("UI/MainMode/Play"), "choosing the main mode"); break;
            case "LevelSelection": ChooseLevel(); break;
            case GameScenes.GamePlay: PlayLevel(); break;
            case "GameOver": Results(); break;
            default: Wait($"waiting in {scene}"); break;
        }

        var patience = scene == GameScenes.GamePlay && _playStart is not null ? LevelPatience + LevelTime() : ScreenPatience;
        if (Real - _progressAt > patience && _progressWall.Elapsed.TotalSeconds > WallPatience) GiveUp($"stuck in {scene} for {Real - _progressAt:0} s while {_doing}");
    }

    private void Progress(string what, LogLevel level = LogLevel.Info)
    {
        Log.Write(level, "bot: " + what);
        _doing = what;
        _progressAt = Real;
        _progressWall.Restart();
    }

    /// <summary>What the player waits for now; unlike <see cref="Progress"/> it does not count as getting anywhere.</summary>
    private void Wait(string what) => _doing = what;

    /// <summary>A full-screen ad is on top: watch it to its end, then press its close button.</summary>
    private bool FullScreenAd()
    {
        var ads = _world.GetService<SandboxAds>();
        if (ads?.Current is not { } ad)
        {
            if (_ad is not null) Progress("the ad closed");
            _ad = null;
            return false;
        }
        if (!ReferenceEquals(ad, _ad))
        {
            _ad = ad;
            _adSince = Real;
            Progress($"watching an ad ({ad.Format})");
        }
        if (!ad.Finished && Real - _adSince < ad.Length + AdGrace) return true;
        if (_world.GetService<AdOverlay>()?.CloseButton is { } close) Tap(close, $"closing the ad ({ad.Format})");
        return true;
    }

    /// <summary>The consent service's form: accept.</summary>
    private bool ConsentForm()
    {
        if (Button("SandboxConsentDialog/Card/Main/Accept") is not { } accept) return false;
        Tap(accept, "accepting the consent form");
        return true;
    }

    private void Terms()
    {
        var target = Button("UI/TermsPanel/Accept") ?? Button("UI/CmpPanel/ConcentScreen/Yes");
        if (target is null) Wait("waiting for the terms to move on");
        else Tap(target, target.Object.Name == "Accept" ? "accepting the terms" : "agreeing to ads on the consent screen");
    }

    private void ChooseLevel()
    {
        if (PopupClose("Panels") is { } close)
        {
            Tap(close, "closing a panel over the level selection");
            return;
        }
        var path = $"UI/Grid/Level{_nextLevel + 1}";
        var level = _world.Find(path)?.GetComponent<Selectable>();
        if (level is null)
        {
            Wait("looking for level " + (_nextLevel + 1));
            return;
        }
        if (!level.interactable)
        {
            if (Real - _sceneSince > ResultLook * 3) GiveUp($"level {_nextLevel + 1} is locked in the level selection");
            return;
        }
        Tap(level, $"choosing level {_nextLevel + 1}");
    }

    private void PlayLevel()
    {
        var manager = Level_Manager.Instance;
        var ui = UINController.instance;
        if (manager is null || manager.IsDestroyed || ui is null || ui.IsDestroyed || manager.ActiveLevel is null)
        {
            Wait("waiting for the level");
            return;
        }
        var index = manager.ActiveLevel_No;
        if (_driver is null || _playing != index || _driver.LevelIndex != index)
        {
            if (index != _nextLevel && _tries == 0)
                Log.Warning($"bot: the game started level {index + 1}; the player meant to play level {_nextLevel + 1}");
            _nextLevel = index;
            StartAttempt(index);
        }

        if (ui.Outcome != LevelOutcome.None)
        {
            if (!_outcomeSeen) LevelEnded(index, ui);
            Wait("waiting for the result screen");
            return;
        }

        if (_playStart is null && ui.ObjectivePanel is { ActiveInHierarchy: false })
        {
            _playStart = _world.Clock.Time;
            Progress($"playing level {index + 1}");
        }

        if (ui.PausePanel is { ActiveInHierarchy: true })
        {
            if (Button("LevelUI/Panels/PausePanel/Dialog/Resume") is { } resume) Tap(resume, "resuming the paused level");
            return;
        }
        if (_playStart is not null && PopupClose("LevelUI/Panels", "ObjectivePanel", "PausePanel", "Confetti") is { } popup)
        {
            Tap(popup, "closing a panel over the level");
            return;
        }

        var before = _driver!.Doing;
        _driver.Update();
        if (_driver.Doing != before) Progress($"level {index + 1}: {_driver.Doing}", LogLevel.Debug);
    }

    private void StartAttempt(int index)
    {
        _input = new SimulatedInput();
        _driver = LevelDrivers.For(index);
        _driver.Attach(_world, _input);
        _playing = index;
        _playStart = null;
        _outcomeSeen = false;
        _attemptSince = Real;
        Progress($"level {index + 1}: reading the objective");
    }

    private void LevelEnded(int index, UINController ui)
    {
        _outcomeSeen = true;
        var seconds = _playStart is { } s ? _world.Clock.Time - s : 0;
        if (ui.Outcome == LevelOutcome.Completed)
        {
            _report.Completed(index, seconds, _tries + 1, _earlier);
            _nextLevel = index + 1;
            _tries = 0;
            _earlier.Clear();
        }
        else
        {
            _tries++;
            _earlier.Add($"{ui.Outcome.ToString().ToLowerInvariant()} after {seconds:0.0} s while {_driver?.Doing}");
        }
        Progress($"level {index + 1} ended: {ui.Outcome}");
    }

    private void LeaveLevel()
    {
        if (_driver is null) return;
        _driver = null;
        _playing = -1;
        _playStart = null;
        // Whatever the driver held is let go: the next screen starts from untouched keys and pad.
        _input = new SimulatedInput();
    }

    private void Results()
    {
        if (Real - _sceneSince < ResultLook) return;
        var failed = _world.Find("UI/FailedPanel") is { ActiveInHierarchy: true };
        var completed = _world.Find("UI/CompletePanel") is { ActiveInHierarchy: true };
        if (!failed && !completed)
        {
            Wait("waiting for the result");
            return;
        }
        var panel = failed ? "UI/FailedPanel/Dialog/" : "UI/CompletePanel/Dialog/";
        if (!_headingHome && failed)
        {
            if (_tries < MaxTries)
            {
                Tap(Button(panel + "Restart"), $"trying level {_nextLevel + 1} again");
                return;
            }
            _report.Failed(_nextLevel, string.Join("; ", _earlier));
            if (!_loop)
            {
                _report.NotReached(_nextLevel + 1, $"level {_nextLevel + 1} was not completed");
                Finish();
                return;
            }
            EndPass();
        }
        else if (!_headingHome && _nextLevel < LevelDrivers.Count)
        {
            Tap(Button(panel + "Next"), $"going on to level {_nextLevel + 1}");
            return;
        }
        else if (!_headingHome) EndPass();
        Tap(Button(panel + "Menu"), "going back to the main menu");
    }

    /// <summary>A whole game ends (every level completed, or one given up on in a loop): the way home is next.</summary>
    private void EndPass()
    {
        _headingHome = true;
        if (!_loop) return;
        _report.EndPass(Real - _passStart);
        _passStart = Real;
        _nextLevel = _report.FirstLevel;
        _tries = 0;
        _earlier.Clear();
    }

    /// <summary>The main menu after a whole game: the run ends there, or the next game starts.</summary>
    private bool Home()
    {
        if (!_headingHome) return false;
        _headingHome = false;
        if (_loop) return false;
        Finish();
        return true;
    }

    private void Finish()
    {
        _finished = true;
        _tapper.Cancel(_input);
        _input = new SimulatedInput();
        _report.Summary(_loop, _world.Clock.Time, Real);
        _world.Quit(_report.Failures.Count == 0 && _report.LevelsCompleted >= _report.Planned ? ExitCodes.Clean : ExitCodes.BotIncomplete);
    }

    private void GiveUp(string why)
    {
        if (_finished) return;
        _report.Failed(_nextLevel, why);
        _report.NotReached(_nextLevel + 1, "the automatic player stopped");
        Finish();
    }

    // Tab moves the focus one button on; this many without reaching the button and it is given up on.
    private const int MaxTabs = 40;

    private Selectable? _keyTarget;
    private int _tabs;
    private int _keyWait;

    /// <summary>Moves the keyboard focus to the button with Tab and presses Enter there; false when nothing is under way.</summary>
    private bool KeyboardStep()
    {
        if (_keyTarget is not { } target) return false;
        if (target.IsDestroyed || !target.IsInteractable || _tabs > MaxTabs)
        {
            _keyTarget = null;
            return false;
        }
        if (_keyWait-- > 0) return true;
        if (ReferenceEquals(_world.GetService<UiSystem>()?.Focused, target))
        {
            _input.Tap(Key.Enter);
            _keyTarget = null;
            _tappedAt = Real;
            Progress("pressed Enter on " + target.Object.Path);
            return true;
        }
        _input.Tap(Key.Tab);
        _tabs++;
        _keyWait = 2;
        return true;
    }

    // ---- reading the screen ----

    private float LevelTime() => Level_Manager.Instance?.ActiveLevel?.LevelTimer ?? 0f;

    /// <summary>The button at <paramref name="path"/> when it is on screen and can be pressed.</summary>
    private Selectable? Button(string path) =>
        _world.Find(path)?.GetComponent<Selectable>() is { IsInteractable: true } s && s.LaidOutFrame >= 0 ? s : null;

    // The buttons that close a pop-up without doing anything else, by name.
    private static readonly string[] CloseNames = ["OK", "Close", "No", "Resume", "Back"];

    /// <summary>
    /// The button that closes a pop-up panel open under <paramref name="root"/> (one the player did not ask for,
    /// such as a reward notice), or null when none is open. Panels still moving are left to settle first.
    /// </summary>
    private Selectable? PopupClose(string root, params string[] expected)
    {
        if (_world.Find(root) is not { ActiveInHierarchy: true } panels) return null;
        foreach (var child in panels.Transform.Children)
        {
            var panel = child.Object;
            if (!panel.ActiveInHierarchy || expected.Contains(panel.Name)) continue;
            if (panel.GetComponent<PanelTween>() is not { IsOpen: true, IsAnimating: false }) continue;
            foreach (var b in panel.GetComponentsInChildren<Button>())
                if (b.IsInteractable && CloseNames.Contains(b.Object.Name)) return b;
        }
        return null;
    }

    private void Tap(Selectable? target, string doing)
    {
        if (target is null)
        {
            Wait(doing);
            return;
        }
        // The same button again only when the last tap on it changed nothing for a while.
        if (ReferenceEquals(target, _tappedTarget) && Real - _tappedAt < TapAgainAfter) return;
        if (_tapper.Covered && ReferenceEquals(_tapper.Target, target))
        {
            // Covered everywhere the finger could go (a banner over it, say): the keyboard reaches it instead.
            _tapper.Cancel(_input);
            _keyTarget = target;
            _tabs = 0;
            _keyWait = 0;
            Wait(doing + " (with the keyboard: the button is covered)");
            KeyboardStep();
            return;
        }
        _tappedTarget = target;
        _tappedAt = Real;
        Wait(doing);
        _tapper.Begin(target);
        _tapper.Step(_world, _input);
    }
}
