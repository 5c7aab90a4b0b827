namespace BuildSite.Sandbox.Remote;

/// <summary>The document could not be had; the message says why, for the fetch information and the log.</summary>
public sealed class RemoteFetchFailure(string message) : Exception(message);
