namespace Kestrane.Data;

/// <summary>How a container turns its records into stored text.</summary>
public enum SerializationFormat
{
    Binary = 0,
    Json = 1,
}
