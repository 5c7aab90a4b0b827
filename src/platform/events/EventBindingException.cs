/*
 * Raised by EventCall.Bind when the component, operation or arguments don't match.
 */
namespace BuildSite.Platform;

public sealed class EventBindingException(string message) : Exception(message);
