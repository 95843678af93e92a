using Kestrane.Serialization.Binary;
using Kestrane.Utility;

namespace Kestrane.Serialization;

/// <summary>
/// Turns an object graph into the binary payload (bytes or Base64 text) and back. The data containers keep their
/// records in this form, so its layout is a stored file format.
/// </summary>
public static class BinarySerializer
{
    private static readonly BinaryObjectSerializer Serializer = new(new FormerlyKnownAsSupportingTypeNameConverter());
    private const int WorkerStackSize = 8 * 1024 * 1024;

    public static byte[] Serialize(object input)
    {
        if (input == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(input)));
        }

        return Serializer.Serialize(input);
    }

    public static string SerializeToString(object input) => Convert.ToBase64String(Serialize(input));

    /// <summary>
    /// Copies the graph on this thread, so later changes do not reach the result, then writes the bytes on a new
    /// thread; the callback gets them on the main thread, or null (after an error line) when writing failed.
    /// </summary>
    public static void SerializeAsync(object input, Action<byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(callback);
        StartWrite(Serializer.Describe(input), callback, null);
    }

    /// <summary>As <see cref="SerializeAsync"/>, the callback receiving Base64 text (null when writing failed).</summary>
    public static void SerializeToStringAsync(object input, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(input);
        StartWrite(Serializer.Describe(input), null, callback);
    }

    private static void StartWrite(GraphSnapshot snapshot, Action<byte[]?>? bytesCallback, Action<string?>? textCallback)
    {
        // The worker gets a main-thread-sized stack, so a deep graph that the walk accepted is also written.
        var worker = new Thread(() =>
        {
            Action done;
            try
            {
                var bytes = Serializer.Write(snapshot);
                if (textCallback != null)
                {
                    // The Base64 step runs here too, so the main thread only receives the finished text.
                    var text = Convert.ToBase64String(bytes);
                    done = () => textCallback(text);
                }
                else
                {
                    done = () => bytesCallback!(bytes);
                }
            }
            catch (Exception e)
            {
                Log.Error("Binary serialization failed: " + e);
                done = textCallback != null ? () => textCallback(null) : () => bytesCallback!(null);
            }

            ThreadUtility.ExecuteOnMainThread(done);
        }, WorkerStackSize)
        {
            Name = nameof(BinarySerializer) + "." + nameof(SerializeAsync),
            IsBackground = true,
        };
        worker.Start();
    }

    /// <summary>Reads a payload; decoder and serializer errors, and a root of another class than T, reach the caller.</summary>
    /// <exception cref="BinaryPayloadException">The bytes are damaged or name a class that does not resolve or fit.</exception>
    /// <exception cref="InvalidCastException">The payload's root is of another class than T.</exception>
    public static T? Deserialize<T>(byte[] input)
    {
        if (input == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(input)));
            return default;
        }

        return Read<T>(input);
    }

    /// <summary>Base64 text (standard alphabet, padded), then as <see cref="Deserialize{T}(byte[])"/>.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static T? Deserialize<T>(string input)
    {
        if (string.IsNullOrEmpty(input))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(input)));
            return default;
        }

        return Read<T>(Convert.FromBase64String(input));
    }

    /// <summary>
    /// The non-throwing form: a damaged or foreign payload (bad bytes, a refused class name, a root of another class
    /// than T) gives false, the error and the default of T, never a partly read graph. It logs nothing: the caller
    /// decides whether the failure is worth a line.
    /// </summary>
    public static bool TryDeserialize<T>(byte[] input, out T? result, out Exception? error)
    {
        result = default;
        error = null;
        if (input == null)
        {
            error = new ArgumentNullException(nameof(input));
            return false;
        }

        try
        {
            result = Read<T>(input);
            return true;
        }
        catch (Exception e) when (e is BinaryPayloadException or InvalidCastException)
        {
            error = e;
            return false;
        }
    }

    /// <summary>Base64 text (standard alphabet, padded), then as <see cref="TryDeserialize{T}(byte[], out T, out Exception)"/>.</summary>
    public static bool TryDeserialize<T>(string input, out T? result, out Exception? error)
    {
        result = default;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(input ?? throw new ArgumentNullException(nameof(input)));
        }
        catch (Exception e) when (e is FormatException or ArgumentNullException)
        {
            error = e;
            return false;
        }

        return TryDeserialize(bytes, out result, out error);
    }

    private static T? Read<T>(byte[] input)
    {
        var value = Serializer.Deserialize(input, typeof(T));
        return value switch
        {
            null => default,
            T typed => typed,
            _ => throw new InvalidCastException($"The payload holds a {value.GetType()}, not a {typeof(T)}."),
        };
    }
}
