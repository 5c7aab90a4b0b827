namespace BuildSite.Platform;

/// <summary>A device backend (the window's keyboard, mouse and pads, or simulated input) that fills the frame's input state.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
