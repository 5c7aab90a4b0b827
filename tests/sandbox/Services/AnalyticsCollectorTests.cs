/*
 * Sends analytics events to a loopback HTTP server and checks what arrives and what stays queued.
 * Each test scripts the server's answer, starts a ServiceRig whose JSON settings point the
 * collector at it, and logs events. Posting happens in the background, so the tests wait for the
 * server's hit count before judging.
 */
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>Batches of events posted to a collector over HTTP.</summary>
public sealed class AnalyticsCollectorTests
{
    [Fact]
    public void A_full_batch_is_posted_as_a_json_array_of_event_lines()
    {
        using var server = new LoopbackServer();
        server.Serve("collect", "{}");
        // The raw string starts with two dollar signs, so single braces are plain JSON and double
        // braces insert the server's address.
        using var rig = new ServiceRig(ServiceRig.NewRoot(),
            $$"""{ "analytics": { "collector": "{{server.Url("collect")}}", "batchSize": 2, "flushSeconds": 60 } }""");
        var analytics = rig.World.RequireService<IFirebaseAnalytics>();
        analytics.LogEvent("LevelStart_1");
        analytics.LogEvent("LevelComplete_1");

        // The second event fills the batch of 2. The timed flush is 60 s away, so a post within 10
        // s must come from the batch size.
        Assert.True(SpinWait.SpinUntil(() => server.Hits("collect") > 0, TimeSpan.FromSeconds(10)));
        var post = server.Requests.First(r => r.Path == "/collect");
        Assert.Equal("POST", post.Method);
        var batch = JsonDocument.Parse(post.Body).RootElement;
        Assert.Equal(["LevelStart_1", "LevelComplete_1"], batch.EnumerateArray().Select(e => e.GetProperty("event").GetString()));
    }

    [Fact]
    public void Events_the_collector_could_not_take_are_kept_for_the_next_post()
    {
        using var server = new LoopbackServer();
        server.Serve("collect", "down", status: 503);
        using var rig = new ServiceRig(ServiceRig.NewRoot(),
            $$"""{ "analytics": { "collector": "{{server.Url("collect")}}", "batchSize": 1, "flushSeconds": 60 } }""");
        rig.World.RequireService<IFirebaseAnalytics>().LogEvent("LevelStart_1");
        var collector = rig.Services.Collector!;
        Assert.True(SpinWait.SpinUntil(() => server.Hits("collect") > 0, TimeSpan.FromSeconds(10)));
        // Tries again while the server still answers 503: the event must survive repeated failures
        // and stay queued once, not be doubled.
        collector.Flush().Wait(TimeSpan.FromSeconds(10));
        Assert.Equal(1, collector.Queued);

        server.Serve("collect", "{}");
        collector.Flush().Wait(TimeSpan.FromSeconds(10));
        Assert.True(SpinWait.SpinUntil(() => collector.Queued == 0, TimeSpan.FromSeconds(10)));
        // Posted counts delivered events, so the failed attempts add nothing.
        Assert.Equal(1, collector.Posted);
    }

    [Fact]
    public void A_collector_that_redirects_keeps_the_events_and_nothing_goes_elsewhere()
    {
        using var server = new LoopbackServer();
        server.Serve("elsewhere", "{}");
        server.ServeRedirect("collect", server.Url("elsewhere"));
        using var rig = new ServiceRig(ServiceRig.NewRoot(),
            $$"""{ "analytics": { "collector": "{{server.Url("collect")}}", "batchSize": 1, "flushSeconds": 60 } }""");
        rig.World.RequireService<IFirebaseAnalytics>().LogEvent("LevelStart_1");
        var collector = rig.Services.Collector!;
        Assert.True(SpinWait.SpinUntil(() => server.Hits("collect") > 0, TimeSpan.FromSeconds(10)));
        collector.Flush().Wait(TimeSpan.FromSeconds(10));

        // A redirect counts as a failed post: the event stays queued, and the second address,
        // though ready to answer, is never called.
        Assert.Equal(1, collector.Queued);
        Assert.Equal(0, server.Hits("elsewhere"));
    }
}
