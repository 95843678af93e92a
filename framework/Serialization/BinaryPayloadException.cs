namespace Kestrane.Serialization;

/// <summary>A binary payload could not be written or read: damaged bytes, a refused class name, an unsupported value.</summary>
public sealed class BinaryPayloadException : Exception
{
    public BinaryPayloadException(string message) : base(message) { }

    public BinaryPayloadException(string message, Exception inner) : base(message, inner) { }
}
