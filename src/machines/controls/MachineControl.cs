using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// One control of a machine: the bound action (see <see cref="DefaultBindings"/>) and the calls for pushing it up,
/// pushing it down and letting it go.
/// </summary>
public class MachineControl
{
    public string action = "";
    public EventList pressed = new();
    public EventList pressedNegative = new();
    public EventList released = new();

    /// <summary>+1, −1 or 0: which way the action was held at the last frame.</summary>
    public int Held { get; internal set; }
}
