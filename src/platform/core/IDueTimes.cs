namespace BuildSite.Platform;

/// <summary>
/// A system that owes work at known real times (a service's answer after its latency, a timer): it tells the
/// world the earliest, so that a run with nothing to do in between can move its clock straight there
/// (<see cref="World.NextDue"/>).
/// </summary>
public interface IDueTimes
{
    /// <summary>The real time (<see cref="Clock.RealTime"/>) of the next work this system owes; infinity for none.</summary>
    double NextDue(World world);
}
