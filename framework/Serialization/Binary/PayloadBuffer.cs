using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kestrane.Serialization.Binary;

/// <summary>A growable little-endian byte sink with the payload's number and text encodings.</summary>
internal sealed class PayloadBuffer
{
    private byte[] data;
    private int length;

    public PayloadBuffer(int capacity = 256) => data = new byte[Math.Max(16, capacity)];

    public int Length => length;

    public void Clear() => length = 0;

    public byte[] ToArray() => data.AsSpan(0, length).ToArray();

    public ReadOnlySpan<byte> Written => data.AsSpan(0, length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Take(int count)
    {
        if (length + count > data.Length)
        {
            Grow(count);
        }

        var span = data.AsSpan(length, count);
        length += count;
        return span;
    }

    private void Grow(int count)
    {
        var next = new byte[Math.Max(data.Length * 2, length + count)];
        data.AsSpan(0, length).CopyTo(next);
        data = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte value)
    {
        if (length == data.Length)
        {
            Grow(1);
        }

        data[length++] = value;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>Size byte 0, 1, 2 or 4, then that many bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteCompact(int value)
    {
        if (value == 0)
        {
            WriteByte(0);
        }
        else if (value > 0 && value <= 255)
        {
            var s = Take(2);
            s[0] = 1;
            s[1] = (byte)value;
        }
        else if (value >= short.MinValue && value <= short.MaxValue)
        {
            var s = Take(3);
            s[0] = 2;
            BinaryPrimitives.WriteInt16LittleEndian(s[1..], (short)value);
        }
        else
        {
            var s = Take(5);
            s[0] = 4;
            BinaryPrimitives.WriteInt32LittleEndian(s[1..], value);
        }
    }

    /// <summary>Seven bits per byte, lowest first, high bit on every byte but the last.</summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        WriteByte((byte)value);
    }

    /// <summary>A table text: 0 for none or empty, else 1, the UTF-8 byte count and the bytes.</summary>
    public void WriteText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            WriteByte(0);
            return;
        }

        WriteByte(1);
        WriteUtf8(text);
    }

    /// <summary>The UTF-8 byte count and the bytes (a count of 0 for the empty text).</summary>
    public void WriteUtf8(string text)
    {
        if (text.Length <= 42)
        {
            // At most 126 UTF-8 bytes: the count fits one byte, so encode once straight into place.
            var s = Take(text.Length * 3 + 1);
            var written = Encoding.UTF8.GetBytes(text, s[1..]);
            s[0] = (byte)written;
            length -= text.Length * 3 - written;
            return;
        }

        var count = Encoding.UTF8.GetByteCount(text);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(text, Take(count));
    }

    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void WriteInt64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void WriteUInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void WriteSingle(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteDecimal(decimal v)
    {
        // lo, mid, hi, flags: the runtime's own binary layout of a decimal.
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(v, bits);
        var s = Take(16);
        for (var i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[(i * 4)..], bits[i]);
        }
    }

    public void WriteGuid(Guid v) => v.TryWriteBytes(Take(16));
}
