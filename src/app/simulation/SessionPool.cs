using BuildSite.Platform;

namespace BuildSite.App.Simulation;

/// <summary>
/// Runs a list of session requests on a number of threads of this process at once, each taking the next request
/// as it finishes one. Each session is a world of its own, made on the thread that runs it, and that thread works
/// on no other world until the session is over; the game's class-level names reach the state of the thread's
/// world, so sessions side by side never see each other's. The figures come back in the requests' order,
/// whatever ran where, and a request gives the same figures on any thread.
/// </summary>
public static class SessionPool
{
    public static SessionFigures[] Run(IReadOnlyList<SessionRequest> requests, int jobs, Func<SessionRequest, SessionFigures> run, Action<int>? done = null)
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
                    while (Volatile.Read(ref failure) is null)
                    {
                        var i = Interlocked.Increment(ref next);
                        if (i >= requests.Count) return;
                        try { results[i] = run(requests[i]); }
                        finally { World.LeaveCurrent(); }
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
        if (failure is not null) throw new InvalidOperationException("a simulated session failed: " + failure.Message, failure);
        return results;
    }
}
