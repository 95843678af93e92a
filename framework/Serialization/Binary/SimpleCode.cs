/*
 * Classifies a type by how its value is stored, with None for types that have no simple form.
 */
namespace Kestrane.Serialization.Binary;

internal enum SimpleCode : byte
{
    None,
    String,
    Boolean,
    Byte,
    SByte,
    Char,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Decimal,
    DateTime,
    TimeSpan,
    Guid,
    Enum,
    Type,
    ByteArray,
}
