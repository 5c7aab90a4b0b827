using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

/// <summary>
/// However a quit comes (a signal posted to the main thread, a button, a component), the frame it came in ends
/// first, then the game shuts down once: components hear the quit, the preferences are saved, and the systems
/// shut down in their order; nothing reaches a system after that.
/// </summary>
public class QuitTests
{
    public enum From { MainThreadQueue, FirstFrame, Frame, Routine, DelayedCall, LateFrame, Ui }

    /// <summary>Notes each phase it is called in, so a call after its shutdown shows.</summary>
    private sealed class RecordingSystem(string name, int order, List<string> calls) : IWorldSystem
    {
        public int Order => order;
        public Action? OnUiCall;
        public void OnInput(World world) => calls.Add(name + ":input");
        public void OnPhysicsStep(World world, float step) => calls.Add(name + ":physics");
        public void OnUi(World world) { calls.Add(name + ":ui"); OnUiCall?.Invoke(); }
        public void OnRender(World world) => calls.Add(name + ":render");
        public void OnEndOfFrame(World world) => calls.Add(name + ":end");
        public void OnShutdown(World world) => calls.Add(name + ":shutdown");
    }

    /// <summary>Quits from the hook it is told to, after setting a preference, and notes the hooks after it.</summary>
    private sealed class Quitter : Component
    {
        public From from;
        public List<string> calls = new();
        private bool _armed;

        public void Arm()
        {
            _armed = true;
            if (from == From.DelayedCall) CallLater(nameof(QuitLater), 0.03);
        }

        public void QuitLater() => QuitHere(From.DelayedCall);

        private void QuitHere(From here)
        {
            if (!_armed || from != here) return;
            _armed = false;
            Prefs.SetInt("Coins", 42);
            World.Quit(0);
        }

        protected internal override void OnFirstFrame()
        {
            QuitHere(From.FirstFrame);
            StartRoutine(Every());
        }

        private IEnumerator<Wait> Every()
        {
            while (true)
            {
                QuitHere(From.Routine);
                yield return Wait.NextFrame;
            }
        }

        protected internal override void OnFrame() => QuitHere(From.Frame);
        protected internal override void OnLateFrame() { QuitHere(From.LateFrame); calls.Add("late"); }
        protected internal override void OnAppQuit() => calls.Add("quit");
    }

    [Theory]
    [InlineData(From.MainThreadQueue)]
    [InlineData(From.FirstFrame)]
    [InlineData(From.Frame)]
    [InlineData(From.Routine)]
    [InlineData(From.DelayedCall)]
    [InlineData(From.LateFrame)]
    [InlineData(From.Ui)]
    public void A_quit_lets_its_frame_finish_then_shuts_the_systems_down_once_in_order(From from)
    {
        var prefs = new MemoryPreferences();
        var world = new World(prefs);
        var calls = new List<string>();
        var late = new RecordingSystem("late", 10, calls);
        var early = new RecordingSystem("early", -10, calls);
        world.AddSystem(late);
        world.AddSystem(early);
        var quitter = world.CreateObject("Quitter").AddComponent<Quitter>();
        quitter.from = from;
        if (from != From.FirstFrame) world.Frame(0.02f);

        quitter.Arm();
        void QuitFromOutside() { prefs.SetInt("Coins", 42); world.Quit(0); }
        if (from == From.MainThreadQueue) world.MainThread.Post(QuitFromOutside);
        if (from == From.Ui) late.OnUiCall = QuitFromOutside;
        calls.Clear();
        quitter.calls.Clear();
        var frames = 0;
        while (!world.QuitRequested && frames++ < 10) world.Frame(0.02f);
        Assert.True(world.QuitRequested, "the quit never came");

        // The frame ran to its end (both systems drew and ended it), and only then did the shut-down start.
        var shutdown = calls.IndexOf("early:shutdown");
        Assert.True(shutdown > 0, string.Join(", ", calls));
        Assert.Equal(["early:shutdown", "late:shutdown"], calls.Skip(shutdown));
        Assert.Equal(["early:end", "late:end"], calls.Take(shutdown).TakeLast(2));
        Assert.Equal(["late", "quit"], quitter.calls.TakeLast(2));
        Assert.Single(quitter.calls, "quit");
        Assert.Equal(42, prefs.GetInt("Coins"));
        Assert.Equal(1, prefs.SaveCount);
        Assert.Equal(0, world.ExitCode);

        // A loop that goes on anyway reaches nothing, and a second quit does not shut down again.
        calls.Clear();
        world.Frame(0.02f);
        world.Quit(3);
        Assert.Empty(calls);
        Assert.Equal(0, world.ExitCode);
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void A_quit_between_frames_shuts_down_at_once()
    {
        var prefs = new MemoryPreferences();
        var world = new World(prefs);
        var calls = new List<string>();
        world.AddSystem(new RecordingSystem("only", 0, calls));
        world.Frame(0.02f);
        calls.Clear();

        world.Quit(5);

        Assert.Equal(["only:shutdown"], calls);
        Assert.Equal(5, world.ExitCode);
        Assert.Equal(1, prefs.SaveCount);
    }
}
