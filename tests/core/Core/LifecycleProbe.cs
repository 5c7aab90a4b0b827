/*
 * Turns each hook call into one journal entry through Note, so a test can compare the order in
 * which several objects' hooks ran; entries land in the list begun by Journal.Start and are
 * dropped while no list has been started.
 */
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

/// <summary>Writes every hook it receives to the journal as "name:hook".</summary>
public sealed class LifecycleProbe : Component
{
    public string label = "";

    /// <summary>
    /// With no label set, the component's Name is used, which gives "A:created" for a probe on
    /// object A.
    /// </summary>
    private string Who => label.Length > 0 ? label : Name;
    private void Note(string hook) => Journal.Add($"{Who}:{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnActivated() => Note("activated");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDeactivated() => Note("deactivated");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");
    protected internal override void OnAppFocus(bool focused) => Note(focused ? "focus" : "blur");
    protected internal override void OnAppQuit() => Note("quit");
}
