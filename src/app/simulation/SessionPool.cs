namespace BuildSite.App.Simulation;

/// <summary>
/// Runs a list of session requests on a number of runners at once, each on a thread of its own taking the next
/// request as it finishes one; the figures come back in the requests' order, whatever ran where.
/// </summary>
public static class SessionPool
{
    public static SessionFigures[] Run(IReadOnlyList<SessionRequest> requests, int jobs, Func<ISessionRunner> makeRunner, Action<int>? done = null)
    {
        var results = new SessionFigures[requests.Count];
        var next = -1;
        var finished = 0;
        var threads = new List<Thread>();
        Exception? failure = null;
        for (var j = 0; j < Math.Max(1, Math.Min(jobs, requests.Count)); j++)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    using var runner = makeRunner();
                    while (true)
                    {
                        var i = Interlocked.Increment(ref next);
                        if (i >= requests.Count) return;
                        results[i] = runner.Run(requests[i]);
                        done?.Invoke(Interlocked.Increment(ref finished));
                    }
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            })
            { IsBackground = true, Name = "simulate-" + j };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();
        if (failure is not null) throw new InvalidOperationException("a session runner failed: " + failure.Message, failure);
        return results;
    }
}
