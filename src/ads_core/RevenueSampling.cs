namespace BuildSite.Game.AdsCore;

/// <summary>
/// The sampling step shared by the revenue events: with sampling on and the orchestrator's controller there, the
/// controller decides whether this impression's event of the block goes out; otherwise every event goes.
/// </summary>
internal static class RevenueSampling
{
    public static bool Allows(bool samplingOn, string blockId, float percentage, string skippedLine, string executedLine)
    {
        var controller = AdsOrchestrator.Registered?.executionController;
        if (!samplingOn || controller is null) return true;
        if (!controller.ShouldExecute(blockId, percentage))
        {
            DebugLog.Log(skippedLine);
            return false;
        }
        DebugLog.Log(executedLine);
        return true;
    }
}
