/*
 * Thrown by ContentLocator.Locate when none of its places has the content.
 */
namespace Loom;

public sealed class ContentMissingException(string message) : Exception(message);
