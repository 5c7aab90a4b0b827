namespace BuildSite.Game;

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
        var p = (targetPercentage / 100.0 * n - data.totalExecutions) / (n - data.totalExecutions);
        if (_draw() < p)
        {
            data.totalExecutions++;
            return true;
        }
        return false;
    }

    public void RemoveAllBlocks() => blockData.Clear();
}
