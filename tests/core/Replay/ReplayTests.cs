/*
 * Checks that a run written by InputRecorder plays back the same through InputReplay, and that
 * ReplayFile refuses damaged recordings with a message naming the place. A round trip steps a
 * world, calls Finish and Dispose on the recorder, loads the file, then steps a fresh world with
 * the replay and compares what the two runs noted. Results from other threads pass through the
 * world's MainThread queue, and GateMainThread holds them there for the frame the recording names.
 * Tests that need no recorded run hand lines of text to ReplayFile.Parse instead.
 */
using System.Numerics;
using BuildSite.Engine.Replay;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Replay;

/// <summary>
/// xUnit makes a new instance for each test case, so each has its own file name and its own
/// Dispose, and cases can't overwrite each other's recording.
/// </summary>
public class ReplayTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"buildsite-replay-test-{Guid.NewGuid():N}.rec");

    public void Dispose()
    {
        // Cases that only parse text never create the file, so there may be nothing to delete.
        if (File.Exists(_file)) File.Delete(_file);
    }

    /// <summary>What one frame's input looked like to the game.</summary>
    private static string Seen(World w) =>
        $"{w.Clock.FrameCount}:{w.Clock.RealDeltaTime}:{w.Input.GetKey(Key.W)}{w.Input.GetKeyDown(Key.Space)}" +
        $":{w.Input.PointerPosition}:{w.Input.GetPointer()}:{w.Input.GetButton(GamepadButton.South)}:{w.Input.GetAxis(GamepadAxis.LeftX)}" +
        $":{w.Input.Scroll}:{w.Input.TypedText}";

    [Fact]
    public void A_recorded_run_plays_back_with_the_same_input_frame_times_and_other_threads_work_in_every_frame()
    {
        // Recording: a player presses, clicks, types and uses the pad over uneven frames, while work from
        // another thread lands whenever that thread gets round to it.
        var recordedWorld = new World();
        var sim = new SimulatedInput();
        recordedWorld.Input.AddSource(sim);
        var recorded = new List<string>();
        var landed = new List<string>();
        var recorder = new InputRecorder(recordedWorld, _file, 7, DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000), ["--scene", "X"], [new("data/prefs.json", [1, 2, 3])]);
        var workers = new List<Task>();
        for (var f = 1; f <= 120; f++)
        {
            if (f == 5) sim.Press(Key.W);
            if (f == 9) sim.Tap(Key.Space);
            if (f == 20) sim.Click(320.5f, 200.25f);
            if (f == 30) sim.Type("héllo");
            if (f == 40) sim.SetButton(GamepadButton.South, true);
            if (f == 41) sim.SetAxis(GamepadAxis.LeftX, -0.75f);
            if (f == 50) sim.Scroll(2.5f);
            if (f == 60) sim.Release(Key.W);
            if (f % 25 == 0)
            {
                // The lambda needs its own copy: f is one variable shared by the whole loop, and
                // the worker reads the number only after its delay, when f has moved on.
                var id = f;
                workers.Add(Task.Run(async () =>
                {
                    await Task.Delay(Random.Shared.Next(0, 30));
                    // The frame count is read when the queue runs the work, not when it is posted,
                    // so "25@27" would mean that the work started before frame 25 ran in frame 27.
                    recordedWorld.MainThread.Post(() => landed.Add($"{id}@{recordedWorld.Clock.FrameCount}"));
                }));
            }
            // Frames 7, 14, 21 and so on last 0.05 s and the rest 1/60 s, so a playback that
            // assumed a steady step would differ in RealDeltaTime.
            recordedWorld.Frame(f % 7 == 0 ? 0.05f : 1f / 60f);
            recorded.Add(Seen(recordedWorld));
            // Five frames after a worker starts (30, 55, 80, 105) the loop pauses, giving its
            // result a chance to land in mid-run instead of after the last frame.
            if (f % 25 == 5) Thread.Sleep(15);
        }
        // The wait must come before the loop below: while a worker is still in its delay nothing
        // is pending, and the recording would end without its result.
        Task.WaitAll(workers);
        while (recordedWorld.MainThread.Pending > 0)
        {
            recordedWorld.Frame(1f / 60f);
            recorded.Add(Seen(recordedWorld));
        }
        // Finish gives the digest and trace that Load reads back below, so it has to come before
        // Dispose, and both before the file is loaded.
        recorder.Finish("abc", ["0 scene X"]);
        recorder.Dispose();

        var file = ReplayFile.Load(_file);
        Assert.Equal(7, file.Seed);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000), file.StartUtc);
        Assert.Equal(["--scene", "X"], file.Arguments);
        Assert.Equal(new byte[] { 1, 2, 3 }, file.Files["data/prefs.json"]);
        Assert.Equal("abc", file.Digest);
        Assert.Equal(["0 scene X"], file.Trace);

        // Playback: the same work, posted at other moments, must land in the same frames.
        var replayWorld = new World();
        var replayLanded = new List<string>();
        var replayed = new List<string>();
        replayWorld.Input.Polled += _ => { };
        var replay = new InputReplay(replayWorld, file);
        foreach (var id in new[] { 25, 50, 75, 100 })
            _ = Task.Run(async () =>
            {
                // These delays are drawn anew and are shorter than the recorded ones, so the
                // results tend to be posted well before the frames they belong to.
                await Task.Delay(Random.Shared.Next(0, 5));
                replayWorld.MainThread.Post(() => replayLanded.Add($"{id}@{replayWorld.Clock.FrameCount}"));
            });
        // The gate goes on before the first frame. Work already posted is waiting in the queue,
        // and without the gate the next frame would run it whatever the recording says.
        replay.GateMainThread();
        replayWorld.Input.AddSource(replay);
        // The recording has 120 frames plus however many it took to empty the queue, so the length
        // comes from the file and not from a constant.
        while (replayWorld.Clock.FrameCount < file.EndFrame)
        {
            // Frame raises FrameCount itself, so the frame about to run is FrameCount + 1; asking
            // for FrameCount would give each frame the length of the one before.
            replayWorld.Frame(replay.DeltaTimeFor(replayWorld.Clock.FrameCount + 1));
            replayed.Add(Seen(replayWorld));
        }
        Assert.Equal(recorded, replayed);
        // Worker ids may arrive in another order; which frame ran how much work may not differ.
        Assert.Equal(landed.Select(l => l.Split('@')[1]), replayLanded.Select(l => l.Split('@')[1]));
    }

    [Fact]
    public void A_frame_line_reads_back_as_it_was_written()
    {
        // The values are awkward ones for a line of text: a float that needs many digits to read
        // back exactly, typed text with a space and a line break, a negative scroll, and labels
        // with dashes and a two-digit number.
        var f = new ReplayFrame(12)
        {
            DeltaTime = 0.033333335f, Pointer = new Vector2(1.5f, -2f), PadConnected = true, Scroll = -1f, Typed = "a b\n",
            Focus = false, Paused = true, FullScreen = true, Screen = new RecordedScreen(2560, 1440, 1.25f, true),
        };
        f.Keys.Add((87, true));
        f.Keys.Add((32, false));
        f.PointerButtons.Add((0, true));
        f.PadButtons.Add((3, false));
        f.Axes.Add((1, 0.25f));
        f.Ran.AddRange(["task#2", "scene-read#1", "mobile-ads-callbacks#10"]);
        var line = ReplayFile.FrameLine(f, 0);
        // Parse takes a whole recording, so the line is wrapped in the least that makes one. The
        // end frame may not be lower than the last frame of input, hence 12.
        var back = ReplayFile.Parse([ReplayFile.Magic, "input", line, "end 12"], "t").Frames.Single();
        // Writing the parsed frame again compares all that FrameLine writes in one go. Something
        // FrameLine left out would be missing from both lines, so the values after this are
        // checked directly.
        Assert.Equal(ReplayFile.FrameLine(back, 0), line);
        Assert.Equal(12, back.Frame);
        Assert.Equal("a b\n", back.Typed);
        Assert.Equal(["task#2", "scene-read#1", "mobile-ads-callbacks#10"], back.Ran);
        Assert.Equal(new RecordedScreen(2560, 1440, 1.25f, true), back.Screen);
        Assert.Equal((false, true, true), (back.Focus, back.Paused, back.FullScreen));
    }

    /// <summary>What the window last did to the world, as a frame of the game found it.</summary>
    private static string WindowSeen(World w, List<string> heard)
    {
        // Both services must be installed, as WindowWorld does; the null-forgiving marks would
        // otherwise turn a missing one into a null reference failure.
        var s = w.GetService<ScreenInfo>()!;
        // The events heard so far are all in the text, so one that comes a frame late or in
        // another order makes that frame's line differ.
        return $"{w.Clock.FrameCount}:{w.HasFocus}:{w.IsPaused}:{w.GetService<PlayerSettings>()!.FullScreen}:{s.Width}x{s.Height}@{s.ScaleFactor}:{s.IsFullScreen}:{string.Join(",", heard)}";
    }

    private sealed class AppEvents : Component
    {
        /// <summary>
        /// Has to be set before the first focus or pause event, because the hooks add to it without
        /// a null check; WindowWorld sets it while adding the component.
        /// </summary>
        public List<string>? heard;
        protected internal override void OnAppFocus(bool focused) => heard!.Add("focus " + focused);
        protected internal override void OnAppPause(bool paused) => heard!.Add("pause " + paused);
    }

    /// <summary>
    /// The recorded and the played run both start from here, so a difference between them comes
    /// from the replay and not from the set-up. The list returned is the one the component writes
    /// to.
    /// </summary>
    private static (World World, List<string> Heard) WindowWorld()
    {
        var w = new World();
        w.SetService(new ScreenInfo());
        w.SetService(new PlayerSettings());
        var heard = new List<string>();
        w.CreateObject("Events").AddComponent<AppEvents>(c => c.heard = heard);
        return (w, heard);
    }

    [Fact]
    public void What_the_window_did_between_frames_is_recorded_and_done_again_before_the_same_frames_in_the_playback()
    {
        // The window host's part between frames: the focus, minimising, F11 and the window's size; the player's own
        // full-screen switch in the settings panel (inside a frame) is the game's and plays back by itself.
        var (recordedWorld, heard) = WindowWorld();
        var recorder = new InputRecorder(recordedWorld, _file, 1, DateTimeOffset.UnixEpoch, [], [], windowed: true);
        var recorded = new List<string>();
        for (var f = 1; f <= 60; f++)
        {
            // The changes in this loop are made before Frame is called, so they count as done
            // between frames: the size set at f = 3 is first seen in the line of frame 3.
            if (f == 3) recordedWorld.GetService<ScreenInfo>()!.SetSize(1920, 1080, 1f);
            if (f == 10) recordedWorld.SetFocus(false);
            if (f == 12) recordedWorld.SetPaused(true);
            if (f == 15)
            {
                recordedWorld.SetFocus(true);
                recordedWorld.SetPaused(false);
            }
            if (f == 20) recordedWorld.GetService<PlayerSettings>()!.FullScreen = true;
            if (f == 21) recordedWorld.GetService<ScreenInfo>()!.SetSize(2560, 1440, 1.5f, fullScreen: true);
            if (f == 40) recordedWorld.GetService<ScreenInfo>()!.SetSize(800, 600, 1f);
            recordedWorld.Frame(1f / 60f);
            recorded.Add(WindowSeen(recordedWorld, heard));
        }
        recorder.Finish("d", []);
        recorder.Dispose();

        var file = ReplayFile.Load(_file);
        Assert.True(file.Windowed);
        var (playedWorld, playedHeard) = WindowWorld();
        var replay = new InputReplay(playedWorld, file);
        var played = new List<string>();
        playedWorld.Input.AddSource(replay);
        for (var f = 1; f <= 60; f++)
        {
            // Does the window's recorded changes for the coming frame, so it must run before Frame
            // and be given the number of the frame about to start. Called after it, each change
            // would show one frame late.
            replay.BeforeFrame(playedWorld.Clock.FrameCount + 1);
            playedWorld.Frame(replay.DeltaTimeFor(playedWorld.Clock.FrameCount + 1));
            played.Add(WindowSeen(playedWorld, playedHeard));
        }
        Assert.Equal(recorded, played);
        // Equal lines alone would also come from two runs that heard nothing, so the events are
        // spelled out. Their order matters too: at frame 15 the focus returns before the pause
        // ends.
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], playedHeard);
    }

    [Fact]
    public void A_recording_of_the_second_format_still_plays_as_a_headless_run()
    {
        // The older header is still read, while format 1 is refused in the cases further down.
        // With no mark of a window the run counts as headless, and a frame line without a screen
        // part leaves Screen null.
        var file = ReplayFile.Parse(["buildsite-replay 2", "seed 4", "input", "3 k+87", "end 9"], "t");
        Assert.False(file.Windowed);
        Assert.Equal(4, file.Seed);
        Assert.Null(file.Frames.Single().Screen);
    }

    /// <summary>Two workers started in one frame; <paramref name="firstDone"/> says which of them finishes first.</summary>
    private static (OutsideWork A, OutsideWork B) StartTwo(World w, List<string> ran, int firstDone, ManualResetEventSlim go)
    {
        // The numbers in the labels follow the order of these two calls: a is fetch#1 and b is
        // fetch#2 whichever finishes first. That lets a playback match a result to its recorded
        // place.
        var a = w.MainThread.BeginOutsideWork("fetch");
        var b = w.MainThread.BeginOutsideWork("fetch");
        Task.Run(() =>
        {
            go.Wait();
            // With firstDone 1 the pair is swapped and fetch#2 is posted first. One task makes
            // both posts in turn, so the order is certain; the sleep only sets them apart in time.
            var (one, two) = firstDone == 0 ? (a, b) : (b, a);
            one.Post(() => ran.Add(one.Label + "@" + w.Clock.FrameCount));
            Thread.Sleep(5);
            two.Post(() => ran.Add(two.Label + "@" + w.Clock.FrameCount));
        });
        return (a, b);
    }

    [Fact]
    public void Results_that_come_in_another_order_on_playback_still_run_in_the_recorded_order_and_frame()
    {
        var recordedWorld = new World();
        var recorder = new InputRecorder(recordedWorld, _file, 1, DateTimeOffset.UnixEpoch, [], []);
        var recorded = new List<string>();
        var go = new ManualResetEventSlim();
        for (var f = 1; f <= 10; f++)
        {
            if (f == 3) StartTwo(recordedWorld, recorded, firstDone: 0, go);
            if (f == 5)
            {
                go.Set();
                // Frame 5 may run only when both results are in the queue. Without the wait it
                // could start before the workers post, and the recorded frame would vary from run
                // to run.
                Assert.True(recordedWorld.MainThread.WaitForAllOutsideWork(TimeSpan.FromSeconds(10)));
            }
            recordedWorld.Frame(1f / 60f);
        }
        recorder.Finish("x", []);
        recorder.Dispose();
        Assert.Equal(["fetch#1@5", "fetch#2@5"], recorded);

        // The playback's workers finish the other way round, and early: the queue holds them for the recorded frame.
        var file = ReplayFile.Load(_file);
        var replayWorld = new World();
        var replay = new InputReplay(replayWorld, file);
        var replayed = new List<string>();
        // Set from the start, so these workers post soon after f = 3, ahead of the recorded frame
        // 5, and in the opposite order.
        var goNow = new ManualResetEventSlim(true);
        replay.GateMainThread();
        for (var f = 1; f <= 10; f++)
        {
            if (f == 3) StartTwo(replayWorld, replayed, firstDone: 1, goNow);
            replayWorld.Frame(1f / 60f);
        }
        Assert.Equal(recorded, replayed);
        // Shows that the order came from results held and released, and not from a gate that met
        // trouble on the way.
        Assert.Null(replayWorld.MainThread.GateProblem);
    }

    [Fact]
    public void A_stop_asked_for_during_a_playback_runs_though_no_frame_recorded_it_and_early_results_stay_held()
    {
        // The line says that frame 5 ran the result labelled fetch#1. That result is posted before
        // frame 1 below and must still wait for frame 5.
        var file = ReplayFile.Parse([ReplayFile.Magic, "input", "5 qfetch#1", "end 9"], "t");
        var world = new World();
        var replay = new InputReplay(world, file);
        replay.GateMainThread();
        var ran = new List<string>();
        world.MainThread.BeginOutsideWork("fetch").Post(() => ran.Add("fetch@" + world.Clock.FrameCount));
        world.Frame(1f / 60f);
        // Work posted under this source passes the gate although no frame of the recording names
        // it. It is posted after frame 1, so it runs in frame 2, while fetch stays held.
        world.MainThread.Post(MainThreadQueue.StopRequestSource, () => ran.Add("stop@" + world.Clock.FrameCount));
        world.Frame(1f / 60f);
        Assert.Equal(["stop@2"], ran);
        // Frames 3, 4 and 5, the last being the one the recording names for the result.
        for (var f = 0; f < 3; f++) world.Frame(1f / 60f);
        Assert.Equal(["stop@2", "fetch@5"], ran);
    }

    [Fact]
    public void A_playback_whose_recorded_result_never_comes_stops_naming_it_and_what_came_instead()
    {
        // Frame 2 expects fetch#2 first and fetch#1 after it. Only fetch#1 arrives, and it may not
        // run ahead of its turn, so nothing runs at all.
        var file = ReplayFile.Parse([ReplayFile.Magic, "input", "2 qfetch#2,fetch#1", "end 5"], "t");
        var world = new World();
        // The gate waits this long for a result that is still under way; a short time keeps the
        // test quick.
        world.MainThread.GateWait = TimeSpan.FromMilliseconds(50);
        var ran = new List<string>();
        world.MainThread.BeginOutsideWork("fetch").Post(() => ran.Add("fetch#1"));
        // Having begun this work is what makes the gate wait: with nothing under way that could
        // bring fetch#2, the playback would stop at once, without the time limit.
        _ = world.MainThread.BeginOutsideWork("fetch");    // started, and never comes back
        var replay = new InputReplay(world, file);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try { replay.Run(); }
        finally { Log.RemoveSink(log); }

        Assert.Empty(ran);
        // The playback stops within frame 2, which is already counted, and Run returns without
        // playing on to the end at 5.
        Assert.Equal(2, world.Clock.FrameCount);
        Assert.NotNull(replay.Stopped);
        Assert.StartsWith("frame 2: the result of \"fetch#2\" did not come within ", replay.Stopped);
        Assert.EndsWith("came instead: fetch#1", replay.Stopped);
    }

    /// <summary>
    /// A row gives the lines, how the message must start and a part of its reason. Lines count from
    /// 1 after the source name "t", so the frame line after the magic and "input" is t:3. The blame
    /// goes to where the contradiction shows: "5 k+1" with "end 2" fails at t:4, the end line.
    /// Values that pass one check to fail the next are there too, such as "arg /w==", accepted as
    /// base64 but refused as UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new[] { "something else" }, "t:1", "not a BuildSite recording")]
    [InlineData(new[] { ReplayFile.Magic, "seed x" }, "t:2", "")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 k+9999", "end 1" }, "t:3", "out of range")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 z5", "end 1" }, "t:3", "unknown input")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 dNaN", "end 1" }, "t:3", "finite")]
    [InlineData(new[] { ReplayFile.Magic, "file ../../etc/passwd AAAA", "input", "end 1" }, "t:2", "not inside")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 k+3" }, "t:", "no end line")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 qtask#1,bad*label#2", "end 1" }, "t:3", "not a label")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 qtask", "end 1" }, "t:3", "not a label")]
    [InlineData(new[] { "buildsite-replay 1", "input", "1 q2", "end 1" }, "t:1", "record the run again")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 s0,720,1,0", "end 1" }, "t:3", "not a screen size")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 s1280,720", "end 1" }, "t:3", "width,height,scale,full")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 o2", "end 1" }, "t:3", "expected 1 or 0")]
    [InlineData(new[] { ReplayFile.Magic, "file data/ QUFB", "input", "end 1" }, "t:2:", "not inside")]
    [InlineData(new[] { ReplayFile.Magic, "file data/a/b QUFB", "input", "end 1" }, "t:2:", "not inside")]
    [InlineData(new[] { ReplayFile.Magic, "file config/.. QUFB", "input", "end 1" }, "t:2:", "not inside")]
    [InlineData(new[] { ReplayFile.Magic, "file data/prefs.json !!", "input", "end 1" }, "t:2:", "not base64")]
    [InlineData(new[] { ReplayFile.Magic, "input", "end 9223372036854775807" }, "t:3:", "end frame 9223372036854775807 is out of range")]
    [InlineData(new[] { ReplayFile.Magic, "input", "-5 k+1", "end 1" }, "t:3:", "-5 is out of range")]
    [InlineData(new[] { ReplayFile.Magic, "input", "0 k+1", "end 1" }, "t:3:", "0 is out of range")]
    [InlineData(new[] { ReplayFile.Magic, "input", "5 k+1", "end 2" }, "t:4:", "before the last frame of input, 5")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 k", "end 1" }, "t:3:", "expected + or - and a number")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1  k+1", "end 1" }, "t:3:", "two spaces")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 a3", "end 1" }, "t:3:", "axis:value")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 p3", "end 1" }, "t:3:", "x,y")]
    [InlineData(new[] { ReplayFile.Magic, "input", "x k+1", "end 1" }, "t:3:", "\"x\" is not a whole number")]
    [InlineData(new[] { ReplayFile.Magic, "seed 99999999999", "input", "end 1" }, "t:2:", "out of range")]
    [InlineData(new[] { ReplayFile.Magic, "start 99999999999999999", "input", "end 1" }, "t:2:", "out of range")]
    [InlineData(new[] { ReplayFile.Magic, "arg !!", "input", "end 1" }, "t:2:", "not base64")]
    [InlineData(new[] { ReplayFile.Magic, "arg /w==", "input", "end 1" }, "t:2:", "not UTF-8")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 t!!", "end 1" }, "t:3:", "not base64")]
    [InlineData(new[] { ReplayFile.Magic, "input", "1 s1280,x,1,0", "end 1" }, "t:3:", "not a whole number")]
    [InlineData(new[] { ReplayFile.Magic, "seed 1" }, "t:2:", "no input section")]
    public void A_damaged_recording_is_refused_naming_the_line(string[] lines, string place, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(lines, "t"));
        Assert.StartsWith(place, e.Message);
        Assert.Contains(reason, e.Message);
        // The reason is the recording's own, never the runtime's words for what went wrong inside the reading.
        foreach (var runtime in new[] { "startIndex", "Index was outside", "input string", "was not in a correct format", "Parameter", "Value was either" })
            Assert.DoesNotContain(runtime, e.Message);
    }

    [Fact]
    public void A_recording_larger_than_a_recording_may_be_is_refused_by_its_size_even_when_it_never_ends()
    {
        // On Unix-like systems this device yields zero bytes without end, so a reader that took in
        // the whole file before checking its size would never return.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load("/dev/zero"));
        // Shifting right by 20 divides by 1,048,576, which turns the limit in bytes into the whole
        // megabytes the message gives.
        Assert.Equal($"/dev/zero: the recording is larger than the {ReplayFile.MaxBytes >> 20} MB a recording may be", e.Message);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_says_so_once_and_the_run_goes_on()
    {
        var world = new World();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // On Linux, writes to /dev/full fail as if the disk had no space left, so the recorder
            // meets a real write error. The file handed over adds 65,536 bytes to write.
            using var recorder = new InputRecorder(world, "/dev/full", 1, DateTimeOffset.UnixEpoch, [], [new("data/big", new byte[1 << 16])]);
            for (var f = 0; f < 5; f++) world.Frame(1f / 60f);
            recorder.Finish("d", ["0 x"]);
            // The failure is kept in Problem instead of thrown: the frames and Finish above must
            // get through without an exception.
            Assert.StartsWith("the recording can't be written to /dev/full: ", recorder.Problem);
        }
        finally { Log.RemoveSink(log); }
        Assert.Equal(5, world.Clock.FrameCount);
        // Single fails on none and on two, so five frames and a Finish after the failure must not
        // repeat the message.
        var said = Assert.Single(log.Lines, l => l.Message.Contains("/dev/full", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, said.Level);
    }

    [Fact]
    public void A_playback_whose_recorded_result_nothing_under_way_can_bring_stops_at_once_in_that_frame()
    {
        // The recorded run started the work (a click did); the playback never did, so there is nothing to wait for.
        var file = ReplayFile.Parse([ReplayFile.Magic, "input", "3 qscene-read#1", "end 9"], "t");
        var world = new World();
        // Far longer than the test should take: a gate that waited here would show up as a run
        // hanging for minutes. No work named scene-read was begun, so the playback must give up
        // without waiting.
        world.MainThread.GateWait = TimeSpan.FromMinutes(5);
        var replay = new InputReplay(world, file);
        replay.Run();
        // Frames 1 and 2 name no results and pass; the stop comes in frame 3, where the missing
        // result is due.
        Assert.Equal(3, world.Clock.FrameCount);
        Assert.StartsWith("frame 3: the recorded run ran the result of \"scene-read#1\" here, and nothing under way in the playback can bring it", replay.Stopped);
    }
}
