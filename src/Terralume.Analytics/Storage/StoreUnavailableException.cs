namespace Terralume.Analytics.Server;

/// <summary>The store named by the settings cannot be opened: the endpoint refuses to start rather than answer 500s.</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
