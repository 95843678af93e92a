/*
 * Declares the object shapes that the binary serializer's tests write and read back, from plain
 * value holders to shared and cyclic graphs. Class names matter as much as fields, because some
 * tests swap names inside the written bytes. A few types exist to be refused, such as one with a
 * pointer field.
 */
using System.Collections;
using Loom;

namespace Kestrane.Tests.Serialization;

/// <summary>
/// Id, Label and Next appear in the golden payload in this order, so renaming or moving a field
/// breaks the byte comparison.
/// </summary>
public sealed class GoldenNode
{
    public int Id;
    public string? Label;
    public GoldenNode? Next;
}

public sealed class GoldenRoot
{
    public GoldenNode? A;
    public GoldenNode? B;
    public List<int>? Values;
}

public interface IRecord
{
    int Value { get; }
}

// The former name is as long as the current one, so a payload can be re-pointed at it by patching the bytes.
[FormerlyKnownAs("Kestrane.Tests.Serialization.RecordV1, Kestrane.Tests")]
[Serializable]
public sealed class RecordV2 : IRecord
{
    public int value;
    public int Value => value;
}

/// <summary>Same name length as <see cref="RecordV2"/> but no <see cref="IRecord"/>; counts its constructions.</summary>
public sealed class RecordZ2
{
    /// <summary>
    /// Static, so the count carries over between tests; a test sets it to 0 before it reads
    /// payloads and expects it to stay there.
    /// </summary>
    public static int Constructed;
    public int value;

    public RecordZ2() => Constructed++;
}

public sealed class RecordHolder
{
    public IRecord? Record;
    public object? Anything;
}

public class Animal
{
    public string? Name;
    [SerializeField] private int legs;
    /// <summary>
    /// The initial 99 is what a reader gets back when the field is not stored, whatever value was
    /// set before writing.
    /// </summary>
    private int notStored = 99;
    [NonSerialized] public int Skipped;

    public int Legs { get => legs; set => legs = value; }
    public int NotStored { get => notStored; set => notStored = value; }
}

public sealed class Dog : Animal
{
    public bool GoodBoy;
}

public sealed class Chain
{
    public Chain? Inner;
}

public enum Mood
{
    Calm = 1,
    Angry = -7,
}

public enum Huge : long
{
    Small = 1,
    /// <summary>
    /// 2^40 is 1,099,511,627,776, beyond a signed 32-bit number, so writing this value fails
    /// although the enum itself can hold it.
    /// </summary>
    TooBig = 1L << 40,
}

public struct Pair
{
    public int Left;
    public string? Right;
    public List<int>? Items;
}

public sealed class AllSimple
{
    public string? Text;
    public bool Flag;
    public byte U8;
    public sbyte S8;
    public char Letter;
    public short S16;
    public ushort U16;
    public int S32;
    public uint U32;
    public long S64;
    public ulong U64;
    public float F32;
    public double F64;
    public decimal Money;
    public DateTime When;
    public TimeSpan HowLong;
    public Guid Id;
    public Mood Mood;
    public Type? Kind;
    public byte[]? Blob;
    public int? MaybeNumber;
    public DateTime? MaybeWhen;
    public Pair Pair;
    public object? Boxed;
}

public sealed class Containers
{
    public List<string?>? Names;
    public IList? Loose;
    public Animal?[]? Animals;
    public int[]? Numbers;
    public int[][]? Jagged;
    public int[,]? Grid;
    public string[,,]? Cube;
    public Array? Offset;
    public Dictionary<string, int>? Scores;
    public Dictionary<int, Animal>? Pets;
    public SortedDictionary<string, List<int>>? Groups;
    public Dictionary<string, object?>? Mixed;
    public TaggedList? Tagged;
}

/// <summary>A list class with a field of its own.</summary>
public sealed class TaggedList : List<int>
{
    public string? Tag;
}

/// <summary>
/// Differs from Marked in lacking [Serializable], which decides whether a SmartProperty of the
/// class is accepted where an ISmartProperty is declared.
/// </summary>
public sealed class Unmarked
{
    public int X;
}

[Serializable]
public sealed class Marked
{
    public int X;
}

/// <summary>A record shaped like the data service's: a value handle behind its untyped interface, and a format version.</summary>
public sealed class StoredRecord
{
    public ISmartProperty? property;
    public uint version;
}

public sealed class WithPointer
{
    public IntPtr Handle;
}

public sealed class WithHugeEnum
{
    public Huge Value;
}

/// <summary>
/// First and Second are declared with different types so that one list can be reached through both
/// and must come back as one object.
/// </summary>
public sealed class SharedGraph
{
    public Chain?[]? Chains;
    public GoldenNode? Self;
    public List<string?>? First;
    public IList? Second;
}
