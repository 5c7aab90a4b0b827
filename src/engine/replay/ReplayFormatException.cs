namespace BuildSite.Engine.Replay;

/// <summary>A recording that can't be played back; the message names the file and the line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
