namespace Game.Testing;

/// <summary>The playthrough could not go on: what it waited for or found, in which stage.</summary>
public sealed class PlaythroughException(string message) : Exception(message);
