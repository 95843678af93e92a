/*
 * Moves one value between a generic T and the payload without boxing, by matching typeof(T)
 * exactly and reinterpreting the variable through Unsafe.As. Write and Read mirror each other: no
 * type tag is put before the value, so both sides must agree on T and use the same width and
 * encoding for it. IsFast answers which types the pair handles, and TypeShape asks it before
 * choosing unboxed paths, so a type added to one of the three belongs in all of them.
 */
using System.Runtime.CompilerServices;

namespace Kestrane.Serialization.Binary;

/// <summary>
/// Unboxed writing and reading of the exact simple types that lists, arrays and dictionaries hold most often.
/// The type tests fold away when the JIT specialises each value type.
/// </summary>
internal static class SimpleValues
{
    /// <summary>
    /// Compares exact types, so it is narrower than TypeShape.SimpleCodeOf: an enum, byte[] or Type
    /// has a simple code there but gives false here, as does int?.
    /// </summary>
    public static bool IsFast(Type t) =>
        t == typeof(bool) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char) || t == typeof(short)
        || t == typeof(ushort) || t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong)
        || t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(DateTime)
        || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(string);

    /// <summary>
    /// Unsafe.As checks nothing, so each cast is valid only because the typeof test before it
    /// proves T is that very type. A DateTime is stored as its Ticks alone, without its Kind.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write<T>(PayloadBuffer b, T value)
    {
        if (typeof(T) == typeof(int)) b.WriteInt32(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(string)) b.WriteUtf8(Unsafe.As<T, string>(ref value));
        else if (typeof(T) == typeof(bool)) b.WriteByte(Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0);
        else if (typeof(T) == typeof(long)) b.WriteInt64(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) b.WriteSingle(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) b.WriteDouble(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(byte)) b.WriteByte(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) b.WriteByte((byte)Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(char)) b.WriteUInt16(Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(short)) b.WriteInt16(Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) b.WriteUInt16(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(uint)) b.WriteUInt32(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) b.WriteUInt64(Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(decimal)) b.WriteDecimal(Unsafe.As<T, decimal>(ref value));
        else if (typeof(T) == typeof(DateTime)) b.WriteInt64(Unsafe.As<T, DateTime>(ref value).Ticks);
        else if (typeof(T) == typeof(TimeSpan)) b.WriteInt64(Unsafe.As<T, TimeSpan>(ref value).Ticks);
        else if (typeof(T) == typeof(Guid)) b.WriteGuid(Unsafe.As<T, Guid>(ref value));
        else throw new BinaryPayloadException($"Unknown simple type: {typeof(T)}");
    }

    /// <summary>
    /// Each branch reads into a local of the concrete type because Unsafe.As needs a variable to
    /// reinterpret as T. An unsupported T throws before any byte is consumed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(PayloadCursor c)
    {
        if (typeof(T) == typeof(int)) { var v = c.ReadInt32(); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(string)) { var v = c.ReadUtf8(); return Unsafe.As<string, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = ReadBoolean(c); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = c.ReadInt64(); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = c.ReadSingle(); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = c.ReadDouble(); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = c.ReadByte(); return Unsafe.As<byte, T>(ref v); }
        // Restores the sign from the stored bit pattern: -1 is written as byte 255 and comes back
        // as -1.
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)c.ReadByte(); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = (char)c.ReadUInt16(); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = c.ReadInt16(); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = c.ReadUInt16(); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = c.ReadUInt32(); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = c.ReadUInt64(); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { var v = c.ReadDecimal(); return Unsafe.As<decimal, T>(ref v); }
        if (typeof(T) == typeof(DateTime)) { var v = ReadDateTime(c); return Unsafe.As<DateTime, T>(ref v); }
        // Needs no range check, since every 64-bit tick count is a valid TimeSpan.
        if (typeof(T) == typeof(TimeSpan)) { var v = new TimeSpan(c.ReadInt64()); return Unsafe.As<TimeSpan, T>(ref v); }
        if (typeof(T) == typeof(Guid)) { var v = c.ReadGuid(); return Unsafe.As<Guid, T>(ref v); }
        throw new BinaryPayloadException($"Unknown simple type: {typeof(T)}");
    }

    /// <summary>
    /// Write emits only 0 or 1, so any other byte, such as 2, is reported as damage rather than
    /// taken as true.
    /// </summary>
    public static bool ReadBoolean(PayloadCursor c) => c.ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw c.Damaged($"boolean {b}"),
    };

    public static DateTime ReadDateTime(PayloadCursor c)
    {
        var ticks = c.ReadInt64();
        // The bounds are the ticks of DateTime.MinValue and DateTime.MaxValue. Outside them, for
        // example at -1, the constructor would throw ArgumentOutOfRangeException, so the check
        // raises the cursor's damage error instead. The result has Kind Unspecified.
        return ticks is >= 0 and <= 3155378975999999999 ? new DateTime(ticks) : throw c.Damaged($"date-time ticks {ticks}");
    }
}
