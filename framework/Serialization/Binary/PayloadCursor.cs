/*
 * Walks a byte array from front to back, turning little-endian numbers, size-prefixed integers and
 * UTF-8 texts into values. Reads advance one shared position through Take or ReadByte, which check
 * what is left before they move it. Input that runs out or makes no sense becomes a
 * BinaryPayloadException naming the position. There is no way back, so callers must ask for values
 * in the exact order they were written.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kestrane.Serialization.Binary;

/// <summary>Reads the payload's encodings from a byte array, refusing anything that runs past the end.</summary>
internal sealed class PayloadCursor
{
    private readonly byte[] data;
    private int position;

    public PayloadCursor(byte[] data) => this.data = data;

    public int Position => position;

    public int Remaining => data.Length - position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        // The unsigned comparison also rejects a negative count: -1 turns into 4294967295, more
        // than can remain.
        if ((uint)count > (uint)(data.Length - position))
        {
            throw Truncated();
        }

        var span = new ReadOnlySpan<byte>(data, position, count);
        position += count;
        return span;
    }

    private BinaryPayloadException Truncated() =>
        new($"The payload ends early (at byte {position} of {data.Length}).");

    public BinaryPayloadException Damaged(string what) =>
        new($"The payload is damaged at byte {position}: {what}.");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        if (position >= data.Length)
        {
            throw Truncated();
        }

        return data[position++];
    }

    /// <summary>
    /// The one-byte form is unsigned and the two-byte form signed: 200 is stored as 1, 200, while
    /// -2 is stored as 2, 0xFE, 0xFF.
    /// </summary>
    public int ReadCompact()
    {
        var size = ReadByte();
        return size switch
        {
            0 => 0,
            1 => ReadByte(),
            2 => BinaryPrimitives.ReadInt16LittleEndian(Take(2)),
            4 => BinaryPrimitives.ReadInt32LittleEndian(Take(4)),
            _ => throw Damaged($"number size {size}"),
        };
    }

    /// <summary>A count that cannot be negative and cannot exceed what is left, each entry taking at least <paramref name="minBytesEach"/> bytes.</summary>
    public int ReadCount(int minBytesEach)
    {
        var count = ReadCompact();
        // The product is taken as a long, since a count of 1,000,000,000 at 3 bytes each would
        // overflow an int and could pass. Callers size arrays from the result.
        if (count < 0 || (long)count * minBytesEach > Remaining)
        {
            throw Damaged($"count {count}");
        }

        return count;
    }

    /// <summary>
    /// Inverse of WriteVarUInt. The bytes 0xAC, 0x02 give 0x2C + (2 &lt;&lt; 7) = 44 + 256 = 300. A
    /// fifth byte that still has its high bit set ends the loop and is refused.
    /// </summary>
    public int ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // The fifth byte can set bit 31, which would turn the cast below into a negative
                // length.
                if (result > int.MaxValue)
                {
                    break;
                }

                return (int)result;
            }
        }

        throw Damaged("text length");
    }

    public string ReadUtf8()
    {
        var count = ReadVarUInt();
        if (count == 0)
        {
            return string.Empty;
        }

        var bytes = Take(count);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("invalid UTF-8 text");
        }
    }

    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would silently put replacement characters in
    /// the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>A table text: none (empty) or the UTF-8 text.</summary>
    public string ReadText()
    {
        var marker = ReadByte();
        return marker switch
        {
            0 => string.Empty,
            1 => ReadUtf8(),
            _ => throw Damaged($"text marker {marker}"),
        };
    }

    public byte[] ReadBytes(int count) => Take(count).ToArray();

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public decimal ReadDecimal()
    {
        var s = Take(16);
        Span<int> bits = stackalloc int[4];
        for (var i = 0; i < 4; i++)
        {
            bits[i] = BinaryPrimitives.ReadInt32LittleEndian(s[(i * 4)..]);
        }

        try
        {
            // The constructor rejects flags that hold an invalid scale or stray bits, so arbitrary
            // bytes can fail here.
            return new decimal(bits);
        }
        catch (ArgumentException)
        {
            throw Damaged("invalid decimal");
        }
    }

    public Guid ReadGuid() => new(Take(16));
}
