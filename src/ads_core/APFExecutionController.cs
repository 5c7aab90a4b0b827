namespace BuildSite.Game.AdsCore;

/// <summary>
/// Decides, impression by impression, which revenue events of a block (ad-unit id + destination suffix) go out,
/// so the share sent follows a target percentage. The orchestrator owns the one controller of the run.
/// </summary>
public sealed class APFExecutionController
{
    public readonly Dictionary<string, ExecutionData> blockData = new();
    private readonly Func<double> _draw;

    public APFExecutionController() : this(Random.Shared.NextDouble) { }

    /// <summary>With the uniform draw in [0, 1] to use (tests pass a fixed one).</summary>
    public APFExecutionController(Func<double> draw) => _draw = draw;

    public bool ShouldExecute(string blockId, float targetPercentage)
    {
        if (!blockData.TryGetValue(blockId, out var data)) blockData[blockId] = data = new ExecutionData();
        var n = ++data.totalEvents;
        var rate = (float)data.totalExecutions / n * 100f;
        if (targetPercentage <= rate) return false;
        // Yes with the probability of the events owed so far: the share sent then stays within one event of the
        // target. (Spreading what is owed over every decision not yet sent would settle near 58 % of the target
        // at 10 % and 29 % at 50 %, far below it.)
        var owed = targetPercentage / 100.0 * n - data.totalExecutions;
        var p = Math.Min(1.0, owed);
        if (_draw() < p)
        {
            data.totalExecutions++;
            return true;
        }
        return false;
    }

    public void RemoveAllBlocks() => blockData.Clear();
}
