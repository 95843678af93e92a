namespace Kestrane.Serialization.Binary;

/// <summary>
/// The binary object serializer under the facade: compact layout, UTF-8 text and a pluggable class-name converter.
/// Writing goes through one writer under a lock, so one payload is written at a time; the graph walk runs on the
/// caller's thread before it, and reading needs no lock.
/// </summary>
internal sealed class BinaryObjectSerializer
{
    private readonly object gate = new();
    private readonly PayloadWriter writer;
    private readonly ITypeNameConverter converter;

    public BinaryObjectSerializer(ITypeNameConverter converter)
    {
        this.converter = converter;
        writer = new PayloadWriter(converter);
    }

    public byte[] Serialize(object? graph) => Write(GraphSnapshot.InPlace(graph));

    /// <summary>The graph's description with private copies of its objects, to be written later on any thread.</summary>
    public GraphSnapshot Describe(object? graph) => GraphSnapshot.Detach(graph);

    public byte[] Write(GraphSnapshot graph)
    {
        try
        {
            lock (gate)
            {
                return writer.Write(graph);
            }
        }
        finally
        {
            graph.Release();
        }
    }

    /// <summary>
    /// Reads a payload whose root must fit <paramref name="requested"/>: a root of another class is an
    /// <see cref="InvalidCastException"/>, any other fault a <see cref="BinaryPayloadException"/>.
    /// </summary>
    public object? Deserialize(byte[] payload, Type requested)
    {
        try
        {
            return new PayloadReader(converter, payload).Read(requested);
        }
        catch (Exception e) when (e is BinaryPayloadException or InvalidCastException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BinaryPayloadException($"The payload could not be read: {e.Message}", e);
        }
    }
}
