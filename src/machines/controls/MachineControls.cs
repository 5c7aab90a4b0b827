using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// Works a machine from the player's bindings (keyboard and pad): each frame it looks at every control's action
/// and, when the action is pushed one way, the other way or let go, fires that control's calls: the same
/// operations the on-screen hold buttons call. Machines whose "let go" stops every move at once (the crane) get the
/// controls that are still held pressed again, so letting go of one key does not stop another.
/// </summary>
public class MachineControls : Component
{
    public List<MachineControl> controls = new();
    /// <summary>After one control is let go, fire the press of every control still held again.</summary>
    public bool pressHeldAgainAfterRelease = true;

    protected override void OnDeactivated()
    {
        // A machine switched off mid-move must not keep moving when it comes back.
        foreach (var c in controls)
        {
            if (c.Held == 0) continue;
            c.Held = 0;
            c.released.Invoke();
        }
    }

    protected override void OnFrame()
    {
        var bindings = Bindings;
        var releasedAny = false;
        foreach (var c in controls)
        {
            var value = bindings.GetAction(c.action);
            var now = value >= InputBindings.PressThreshold ? 1 : value <= -InputBindings.PressThreshold ? -1 : 0;
            if (now == c.Held) continue;
            if (c.Held != 0)
            {
                c.released.Invoke();
                releasedAny = true;
            }
            c.Held = now;
            Press(c);
        }
        if (!releasedAny || !pressHeldAgainAfterRelease) return;
        foreach (var c in controls) Press(c);
    }

    private static void Press(MachineControl c)
    {
        if (c.Held > 0) c.pressed.Invoke();
        else if (c.Held < 0) c.pressedNegative.Invoke();
    }
}
