namespace Loom.Testing;

/// <summary>What the server saw of one request.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);
