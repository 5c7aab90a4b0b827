using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The remote-config service against a real HTTP server on loopback.</summary>
public sealed class RemoteConfigFetchTests : IDisposable
{
    private const string Fast = """{ "remoteConfig": { "fetchLatencySeconds": 0, "timeoutSeconds": 5, "maxDocumentBytes": 4096 } }""";
    private const string GoodDocument = """
        { "tv_AdsType": { "MediationForBanner": 0 }, "tv_waittimeforrectads": 7, "tv_shouldDelayforRectAds": true,
          "tv_ratio": 0.75, "tv_text": "hello", "tv_gone": null }
        """;

    private readonly LoopbackServer _server = new();
    private readonly string _root = ServiceRig.NewRoot();

    public void Dispose() => _server.Dispose();

    private ServiceRig Rig(string settings = Fast, TimeProvider? time = null) => new(_root, settings, _server.Url("config.json"), time);

    private static void Fetch(IRemoteConfig remote, TimeSpan? expiration = null)
    {
        Assert.True(remote.FetchAsync(expiration ?? TimeSpan.FromMilliseconds(1)).Wait(TimeSpan.FromSeconds(10)), "the fetch did not complete");
    }

    private static RemoteConfigFetchException FetchFails(IRemoteConfig remote)
    {
        var task = remote.FetchAsync(TimeSpan.FromMilliseconds(1));
        var e = Assert.Throws<AggregateException>(() => task.Wait(TimeSpan.FromSeconds(10)));
        return Assert.IsType<RemoteConfigFetchException>(e.InnerException);
    }

    [Fact]
    public void On_the_worlds_clock_two_fetches_of_one_frame_wait_out_the_latency_in_frames_and_never_hold_a_frame()
    {
        _server.Serve("config.json", GoodDocument);
        using var rig = new ServiceRig(_root, """{ "remoteConfig": { "fetchLatencySeconds": 0.5, "timeoutSeconds": 5 } }""", _server.Url("config.json"),
            timeFor: world => new WorldClockTime(world, DateTimeOffset.UnixEpoch));
        var remote = rig.World.RequireService<IRemoteConfig>();
        var landed = new List<long>();
        // As both remote-config clients of the game do at start-up, in the same frame.
        for (var i = 0; i < 2; i++)
            remote.FetchAsync(TimeSpan.FromMilliseconds(1)).ContinueWithOnMainThread(rig.World.MainThread, _ => landed.Add(rig.World.Clock.FrameCount));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var f = 0; f < 10 && landed.Count < 2; f++)
        {
            Assert.True(rig.World.MainThread.WaitForAllOutsideWork(TimeSpan.FromSeconds(10)), "a frame was held by work waiting on the clock");
            rig.World.Frame(0.1f);
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the frames took {watch.Elapsed}");
        // Asked at 0 s with 0.5 s of latency each: due in the fifth frame, and both run in the sixth.
        Assert.Equal([6L, 6L], landed);
        Assert.Equal(LastFetchStatus.Success, remote.Info.LastFetchStatus);
    }

    [Fact]
    public void Fetched_values_take_effect_on_activation_and_tell_their_source()
    {
        _server.Serve("config.json", GoodDocument);
        using var rig = Rig();
        var remote = rig.World.RequireService<IRemoteConfig>();
        remote.SetDefaultsAsync(new Dictionary<string, object> { ["tv_waittimeforrectads"] = 5, ["tv_only_default"] = true, ["tv_gone"] = "kept" }).Wait();

        Fetch(remote);
        Assert.Equal(ValueSource.DefaultValue, remote.GetValue("tv_waittimeforrectads").Source);
        Assert.True(remote.ActivateAsync().Result);

        Assert.Equal(LastFetchStatus.Success, remote.Info.LastFetchStatus);
        Assert.NotEqual(DateTime.MinValue, remote.Info.FetchTime);
        var wait = remote.GetValue("tv_waittimeforrectads");
        Assert.Equal((7L, ValueSource.RemoteValue), (wait.LongValue, wait.Source));
        Assert.True(remote.GetValue("tv_shouldDelayforRectAds").BooleanValue);
        Assert.Equal(0.75, remote.GetValue("tv_ratio").DoubleValue);
        Assert.Equal("hello", remote.GetValue("tv_text").StringValue);
        Assert.Equal(0, JsonDocument.Parse(remote.GetValue("tv_AdsType").StringValue).RootElement.GetProperty("MediationForBanner").GetInt32());
        var onlyDefault = remote.GetValue("tv_only_default");
        Assert.Equal((true, ValueSource.DefaultValue), (onlyDefault.BooleanValue, onlyDefault.Source));
        Assert.Equal(("kept", ValueSource.DefaultValue), (remote.GetValue("tv_gone").StringValue, remote.GetValue("tv_gone").Source));
        Assert.Equal(("", ValueSource.StaticValue), (remote.GetValue("tv_nothing").StringValue, remote.GetValue("tv_nothing").Source));
        Assert.False(remote.ActivateAsync().Result); // nothing new to activate
    }

    [Theory]
    [InlineData("{ \"tv_a\": ", "not valid JSON")]
    [InlineData("[1, 2, 3]", "one JSON object")]
    [InlineData("\"just text\"", "one JSON object")]
    [InlineData("{ \"tv_a\": 1, \"tv_a\": 2 }", "appears twice")]
    [InlineData("OVERSIZED", "more than the 4096")]
    [InlineData("DEEP", "nests objects and arrays more than 32 levels deep")]
    public void A_refused_document_fails_the_fetch_with_the_reason_and_keeps_the_active_values(string document, string reason)
    {
        _server.Serve("config.json", GoodDocument);
        using var rig = Rig();
        var remote = rig.World.RequireService<IRemoteConfig>();
        Fetch(remote);
        remote.ActivateAsync().Wait();

        _server.Serve("config.json", document switch
        {
            "OVERSIZED" => "{\"tv_big\":\"" + new string('x', 5000) + "\"}",
            "DEEP" => "{\"tv_deep\": \"[[[\", \"tv_deeper\": " + new string('[', 40) + new string(']', 40) + "}",
            _ => document,
        });
        var failure = FetchFails(remote);

        Assert.Equal(FetchFailureReason.Error, failure.Reason);
        Assert.Contains(reason, failure.Message);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (remote.Info.LastFetchStatus, remote.Info.LastFetchFailureReason));
        Assert.Contains(reason, remote.Info.LastFailureMessage);
        Assert.False(remote.ActivateAsync().Result);
        Assert.Equal(7, remote.GetValue("tv_waittimeforrectads").LongValue);
    }

    [Fact]
    public void An_oversized_answer_without_a_length_is_cut_off_too()
    {
        _server.Serve("config.json", System.Text.Encoding.UTF8.GetBytes("{\"tv_big\":\"" + new string('x', 9000) + "\"}"), chunked: true);
        using var rig = Rig();
        var failure = FetchFails(rig.World.RequireService<IRemoteConfig>());
        Assert.Contains("more than the 4096", failure.Message);
    }

    [Fact]
    public void An_error_status_fails_the_fetch()
    {
        _server.Serve("config.json", "oops", status: 500);
        using var rig = Rig();
        var failure = FetchFails(rig.World.RequireService<IRemoteConfig>());
        Assert.Contains("HTTP 500", failure.Message);
    }

    [Fact]
    public void A_redirect_elsewhere_fails_the_fetch_and_is_not_followed()
    {
        _server.Serve("elsewhere.json", GoodDocument);
        _server.ServeRedirect("config.json", _server.Url("elsewhere.json"));
        using var rig = Rig();
        var failure = FetchFails(rig.World.RequireService<IRemoteConfig>());
        Assert.Contains("HTTP 307", failure.Message);
        Assert.Equal(0, _server.Hits("elsewhere.json"));
    }

    [Fact]
    public void Credentials_and_query_of_the_address_stay_out_of_the_log_and_the_saved_state()
    {
        _server.Serve("config.json", "oops", status: 500);
        var address = _server.Url("config.json").Replace("http://", "http://user:s3cr3tpw@") + "?key=t0k3n";
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var rig = new ServiceRig(_root, Fast, address);
            var failure = FetchFails(rig.World.RequireService<IRemoteConfig>());

            Assert.Contains(_server.Url("config.json"), failure.Message);
            var saved = File.ReadAllText(Path.Combine(rig.Paths.DataFolder, "remote-config.json"));
            foreach (var text in new[] { failure.Message, saved, string.Join("\n", log.Lines.Select(l => l.Message)) })
                Assert.False(text.Contains("s3cr3tpw") || text.Contains("t0k3n"), "a secret of the address was kept: " + text);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Too_many_fetches_are_throttled_until_the_window_has_passed()
    {
        _server.Serve("config.json", GoodDocument);
        var time = new ManualTime();
        using var rig = Rig("""{ "remoteConfig": { "fetchLatencySeconds": 0, "throttleFetches": 2, "throttleWindowSeconds": 60 } }""", time);
        var remote = rig.World.RequireService<IRemoteConfig>();
        var first = time.GetUtcNow().UtcDateTime;
        Fetch(remote);
        time.Advance(TimeSpan.FromSeconds(10));
        Fetch(remote);
        time.Advance(TimeSpan.FromSeconds(10));

        var failure = FetchFails(remote);

        Assert.Equal(FetchFailureReason.Throttled, failure.Reason);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (remote.Info.LastFetchStatus, remote.Info.LastFetchFailureReason));
        Assert.Equal(first.AddSeconds(60), remote.Info.ThrottledEndTime);
        Assert.Equal(2, _server.Hits("config.json"));

        time.Advance(TimeSpan.FromSeconds(41));
        Fetch(remote);
        Assert.Equal(LastFetchStatus.Success, remote.Info.LastFetchStatus);
        Assert.Equal(3, _server.Hits("config.json"));
    }

    [Fact]
    public void A_fetch_within_the_cache_expiration_does_not_ask_the_service()
    {
        _server.Serve("config.json", GoodDocument);
        var time = new ManualTime();
        using var rig = Rig(time: time);
        var remote = rig.World.RequireService<IRemoteConfig>();
        Fetch(remote, TimeSpan.FromHours(1));
        time.Advance(TimeSpan.FromMinutes(30));
        Fetch(remote, TimeSpan.FromHours(1));
        Assert.Equal(1, _server.Hits("config.json"));
        Fetch(remote, TimeSpan.FromMilliseconds(1));
        Assert.Equal(2, _server.Hits("config.json"));
    }

    [Fact]
    public void Activated_values_persist_into_the_next_run()
    {
        _server.Serve("config.json", GoodDocument);
        using (var first = Rig())
        {
            var remote = first.World.RequireService<IRemoteConfig>();
            Fetch(remote);
            remote.ActivateAsync().Wait();
        }
        _server.Serve("config.json", "broken", status: 503);

        using var second = Rig();
        var again = second.World.RequireService<IRemoteConfig>();
        var value = again.GetValue("tv_waittimeforrectads");
        Assert.Equal((7L, ValueSource.RemoteValue), (value.LongValue, value.Source));
        Assert.Equal(LastFetchStatus.Success, again.Info.LastFetchStatus);

        FetchFails(again); // the second run is offline: the values of the first stay
        Assert.Equal(7, again.GetValue("tv_waittimeforrectads").LongValue);
    }

    [Theory]
    [InlineData("{ damaged")]
    [InlineData("{}")]                                         // a document of the wrong shape is damage too, not an empty state
    [InlineData("[]")]
    [InlineData("""{ "Version": 1 }""")]
    [InlineData("""{ "Version": 1, "Active": { "tv_waittimeforrectads": null } }""")]
    [InlineData("""{ "Permission": "granted", "Channels": [], "Notifications": [] }""")]
    public void A_damaged_cache_is_reported_and_the_last_good_copy_used(string damaged)
    {
        _server.Serve("config.json", GoodDocument);
        using (var first = Rig())
        {
            var remote = first.World.RequireService<IRemoteConfig>();
            Fetch(remote);
            remote.ActivateAsync().Wait(); // the state after the fetch becomes the last good copy
        }
        var cache = Path.Combine(AppPaths.Under(_root).DataFolder, "remote-config.json");
        File.WriteAllText(cache, damaged);

        using var second = Rig();
        var again = second.World.RequireService<IRemoteConfig>();
        Assert.Equal(LastFetchStatus.Success, again.Info.LastFetchStatus);
        // The last good copy is the state right after the fetch: its values are there, waiting to be activated.
        Assert.True(again.ActivateAsync().Result);
        Assert.Equal(7, again.GetValue("tv_waittimeforrectads").LongValue);
        Assert.Contains(Directory.GetFiles(Path.GetDirectoryName(cache)!), f => f.Contains("remote-config.json.damaged-"));
    }

    [Fact]
    public void The_fetch_completes_off_the_main_thread_and_is_handed_back_to_it()
    {
        _server.Serve("config.json", GoodDocument);
        using var rig = Rig();
        var remote = rig.World.RequireService<IRemoteConfig>();
        var main = Environment.CurrentManagedThreadId;
        var completedOn = 0;
        var handedTo = 0;
        using var completed = new ManualResetEventSlim();

        var task = remote.FetchAsync(TimeSpan.Zero);
        task.ContinueWith(_ => { completedOn = Environment.CurrentManagedThreadId; completed.Set(); }, TaskContinuationOptions.ExecuteSynchronously);
        task.ContinueWithOnMainThread(rig.World.MainThread, t =>
        {
            handedTo = Environment.CurrentManagedThreadId;
            Assert.True(t.IsCompletedSuccessfully);
        });

        Assert.True(completed.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(main, completedOn);
        Assert.True(rig.RunUntil(() => handedTo != 0));
        Assert.Equal(main, handedTo);
    }

    [Fact]
    public void The_bundled_document_serves_when_no_address_is_given()
    {
        using var rig = new ServiceRig(_root, """{ "remoteConfig": { "fetchLatencySeconds": 0 } }""");
        var remote = rig.World.RequireService<IRemoteConfig>();
        Fetch(remote);
        remote.ActivateAsync().Wait();
        Assert.Equal(5, remote.GetValue("tv_waittimeforrectads").LongValue);
        Assert.True(remote.GetValue("tv_RepoprtAppFlyer").BooleanValue);
        Assert.Contains("MediationForBanner", remote.GetValue("tv_AdsType").StringValue);
    }

    [Theory]
    [InlineData("ftp://example.com/config.json", "neither http(s) nor a file")]
    [InlineData("/no/such/folder/remote.json", "there is no remote-config file")]
    public void An_unusable_address_fails_each_fetch_with_the_reason(string address, string reason)
    {
        using var rig = new ServiceRig(_root, Fast, address);
        Assert.Contains(reason, FetchFails(rig.World.RequireService<IRemoteConfig>()).Message);
    }
}
