/*
 * Checks what belongs to one world alone: services are installed, refused and replaced, a manager
 * is weighed against the registered one, and class-level state and log lines are reached from
 * several threads. Creating a world, running its frame, MakeCurrent and Enter each set the world
 * the calling thread works on, and WorldState<Counter>.Current follows that. The order in which a
 * test makes and steps its worlds therefore decides which counter an assertion reads. The log
 * tests add sinks to Log and take them off in a finally block, so a failed assertion leaves none
 * behind.
 */
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

/// <summary>What a world owns alone: its services (one of each), its managers (one of each) and its class-level state.</summary>
public class WorldOwnershipTests
{
    private sealed class Service;

    /// <summary>
    /// WorldState&lt;Counter&gt;.Current reaches this without an Install call first, and two worlds
    /// never share an instance.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Manager : Component;

    [Fact]
    public void A_second_install_of_a_service_is_an_error_and_a_replacement_is_said_out_loud()
    {
        var world = new World();
        var first = new Service();
        world.SetService(first);

        // The refused install must also leave the first service in place, which the Same check
        // after it proves.
        var e = Assert.Throws<InvalidOperationException>(() => world.SetService(new Service()));
        Assert.Contains("Service is installed already", e.Message, StringComparison.Ordinal);
        Assert.Same(first, world.GetService<Service>());

        var second = new Service();
        // ReplaceService hands back the instance it displaced, so the caller can still deal with
        // the old one.
        Assert.Same(first, world.ReplaceService(second));
        Assert.Same(second, world.GetService<Service>());
    }

    [Fact]
    public void The_players_bindings_replace_the_defaults_the_world_starts_with()
    {
        var world = new World();
        var bindings = new InputBindings();
        // This SetService does not throw although the world already has bindings: the defaults
        // don't count as an install, unlike a service set by a caller.
        world.SetService(bindings);
        Assert.Same(bindings, world.Bindings);
        Assert.Same(bindings, world.GetService<InputBindings>());
    }

    [Theory]
    [InlineData("same world", true)]
    [InlineData("another world", false)]
    [InlineData("destroyed", false)]
    [InlineData("itself", false)]
    [InlineData("none", false)]
    public void A_manager_is_a_second_one_only_beside_another_live_one_of_its_own_world(string registered, bool second)
    {
        var other = new World();
        var world = new World();
        var candidate = world.CreateObject("New").AddComponent<Manager>();
        Manager? existing = registered switch
        {
            "same world" => world.CreateObject("Old").AddComponent<Manager>(),
            "another world" => other.CreateObject("Old").AddComponent<Manager>(),
            "destroyed" => world.CreateObject("Old").AddComponent<Manager>(),
            "itself" => candidate,
            _ => null,
        };
        if (registered == "destroyed")
        {
            // A frame runs after Destroy, so the case pins the answer once that frame has ended,
            // not the moment between the two calls.
            world.Destroy(existing!.Object);
            world.Frame(0.02f);
        }

        Assert.Equal(second, Managers.IsSecond(candidate, existing));
        // Alive asks less than IsSecond: a live manager of another world, or the candidate itself,
        // comes back as it is though neither makes the candidate a second one. A destroyed or
        // missing one gives null.
        Assert.Equal(registered is "same world" or "another world" or "itself" ? existing : null, Managers.Alive(existing));
    }

    [Fact]
    public void Each_thread_reaches_the_state_of_the_world_it_works_on()
    {
        // Each thread writes only its own slot and both are joined before the read, so no lock is
        // needed.
        var seen = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var world = new World();
            for (var n = 0; n < 1000; n++)
            {
                WorldState<Counter>.Current.Value++;
                world.Frame(0.001f);
            }
            seen[i] = WorldState<Counter>.Of(world).Value;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal([1000, 1000], seen);

        // The world worked on last on a thread is its current one; a thread left with none has no state to reach.
        var a = new World();
        var b = new World();
        // b was made last and is current, so the 2 lands in b; the frame of a then makes a current
        // and the 1 lands there, which gives (1, 2).
        WorldState<Counter>.Current.Value = 2;
        a.Frame(0.01f);
        WorldState<Counter>.Current.Value = 1;
        Assert.Equal((1, 2), (WorldState<Counter>.Of(a).Value, WorldState<Counter>.Of(b).Value));
        World.LeaveCurrent();
        Assert.Throws<InvalidOperationException>(() => WorldState<Counter>.Current);
    }

    [Fact]
    public void Work_entered_on_a_world_gives_the_thread_its_own_world_back()
    {
        var home = new World();
        var other = new World();
        // other was made last, so without this call the 1 would land in other and the Enter below
        // would have nothing to switch.
        home.MakeCurrent();
        WorldState<Counter>.Current.Value = 1;
        // Disposing what Enter returns is what puts home back as the thread's world.
        using (other.Enter())
        {
            WorldState<Counter>.Current.Value = 2;
            Assert.Same(other, World.Current);
        }
        Assert.Same(home, World.Current);
        Assert.Equal((1, 2), (WorldState<Counter>.Of(home).Value, WorldState<Counter>.Of(other).Value));
    }

    [Fact]
    public void A_second_state_install_is_an_error()
    {
        var world = new World();
        WorldState<Counter>.Install(world);
        Assert.Throws<InvalidOperationException>(() => WorldState<Counter>.Install(world));
    }

    [Fact]
    public void A_log_sink_hears_its_own_threads_worlds_and_not_another_threads()
    {
        var heard = new MemoryLogSink[2];
        // Marks the lines of this run, so the filter below drops whatever else the sinks heard.
        var tag = Guid.NewGuid().ToString("N");
        using var bothListening = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            heard[i] = new MemoryLogSink();
            Log.AddSink(heard[i]);
            try
            {
                var world = new World();
                // The first meeting makes sure both sinks are listening before either thread logs,
                // and the second keeps both on until both have logged. A line that leaked across
                // would then have a sink to land in.
                bothListening.SignalAndWait(TimeSpan.FromMinutes(1));
                Log.Warning($"{tag} from world {i}");
                // A worker on the world's behalf is heard by the same sink.
                var worker = new Thread(() =>
                {
                    // A new thread has no world of its own; this call is what ties its line to the
                    // sink of the thread that made the world.
                    world.MakeCurrent();
                    Log.Warning($"{tag} from a worker of world {i}");
                });
                worker.Start();
                worker.Join();
                bothListening.SignalAndWait(TimeSpan.FromMinutes(1));
            }
            finally { Log.RemoveSink(heard[i]); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (var i = 0; i < 2; i++)
            Assert.Equal([$"{tag} from world {i}", $"{tag} from a worker of world {i}"],
                heard[i].Lines.Select(l => l.Message).Where(m => m.StartsWith(tag, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_line_of_no_world_from_another_thread_reaches_only_the_sinks_that_hear_strays_or_whoever_it_speaks_for()
    {
        var mine = new MemoryLogSink();
        var strays = new MemoryLogSink();
        var tag = Guid.NewGuid().ToString("N");
        Log.AddSink(mine);
        Log.AddSink(strays, strays: true);
        try
        {
            // Taken on the test's thread, so that the worker can later name this thread's
            // listeners as the ones it speaks for.
            var here = Log.Here;
            Log.Warning($"{tag} mine");
            var worker = new Thread(() =>
            {
                // Another test's worker, say: its line is nobody's here but the process log's.
                Log.Warning($"{tag} stray");
                // Only the line inside the using reaches mine; the one before it belongs to no one
                // and is left to the sink added with strays: true.
                using (Log.OnBehalfOf(here)) Log.Warning($"{tag} for mine");
            });
            worker.Start();
            worker.Join();
        }
        finally
        {
            Log.RemoveSink(mine);
            Log.RemoveSink(strays);
        }

        string[] Heard(MemoryLogSink sink) => [.. sink.Lines.Select(l => l.Message).Where(m => m.StartsWith(tag, StringComparison.Ordinal))];
        Assert.Equal([$"{tag} mine", $"{tag} for mine"], Heard(mine));
        Assert.Equal([$"{tag} mine", $"{tag} stray", $"{tag} for mine"], Heard(strays));
    }
}
