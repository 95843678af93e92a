namespace Loom;

/// <summary>A scene or template file that could not be read; the message names the file, the object and the field.</summary>
public sealed class BlueprintException(string message) : Exception(message);
