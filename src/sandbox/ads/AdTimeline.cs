namespace BuildSite.Sandbox.Ads;

/// <summary>
/// Work the sandbox networks owe at a later real time (a load's answer, the end of a start-up delay, a banner
/// refresh). Run on the main thread at the start of each frame; equal times keep the order they were asked in.
/// </summary>
internal sealed class AdTimeline
{
    private readonly List<(double Due, long Seq, Action Work)> _items = new();
    private long _seq;

    public int Count => _items.Count;

    /// <summary>When the first work is due; infinity for none.</summary>
    public double NextDue => _items.Count == 0 ? double.PositiveInfinity : _items[0].Due;

    public void At(double due, Action work)
    {
        var item = (due, _seq++, work);
        var i = _items.Count;
        while (i > 0 && Later(_items[i - 1], item)) i--;
        _items.Insert(i, item);
    }

    public void RunDue(double now)
    {
        // Work scheduled while running waits its own turn, even when due at once, so a zero latency still answers later.
        var limit = _seq;
        while (_items.Count > 0 && _items[0].Due <= now && _items[0].Seq < limit)
        {
            var work = _items[0].Work;
            _items.RemoveAt(0);
            try { work(); }
            catch (Exception e) { BuildSite.Platform.Log.Error("sandbox ads: scheduled work failed: " + e); }
        }
    }

    private static bool Later((double Due, long Seq, Action) a, (double Due, long Seq, Action) b) =>
        a.Due > b.Due || (a.Due == b.Due && a.Seq > b.Seq);
}
