/*
 * Carries the reason SoundFileReader gives when it refuses a file.
 */
namespace Loom;

internal sealed class SoundFileException(string message) : Exception(message);
