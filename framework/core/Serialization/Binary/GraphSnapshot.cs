using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.Serialization.Binary;

/// <summary>
/// The serializer's description of an object graph: every non-simple value in the order it is first reached
/// (depth first, in member order; its identifier is its position plus one), whether it is reached more than once,
/// and where the writer reads its members and items from.
/// A detached snapshot holds private shallow copies of every object, collection and byte array, so the graph can be
/// written on another thread while its owner goes on changing it; texts and boxed values are immutable and shared.
/// </summary>
internal sealed class GraphSnapshot
{
    internal struct Entry
    {
        /// <summary>The value as reached in the graph; null for a value-type value, which is never shared.</summary>
        public object? Original;
        /// <summary>What the writer reads the value's own fields from.</summary>
        public object? Source;
        /// <summary>What the writer reads the items from (a list, dictionary or array).</summary>
        public object? Items;
        public bool Shared;
    }

    private static readonly Func<object, object> ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    /// <summary>The walk's tables, kept between payloads so large graphs do not allocate them afresh each time.</summary>
    private sealed class Tables
    {
        public readonly List<Entry> Entries = new();
        public readonly Dictionary<object, int> Ids = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly System.Collections.Concurrent.ConcurrentBag<Tables> Pool = new();
    private const int MaxPooledTables = 4;
    private const int MaxPooledEntries = 1 << 20;

    private Tables? tables;
    private readonly List<Entry> entries;
    private readonly Dictionary<object, int> ids;
    private Dictionary<object, byte[]>? byteCopies;
    private readonly bool detached;

    public object? Root { get; }
    public bool Detached => detached;

    private GraphSnapshot(object? root, bool detached)
    {
        this.detached = detached;
        tables = Pool.TryTake(out var pooled) ? pooled : new Tables();
        entries = tables.Entries;
        ids = tables.Ids;
        Root = root;
        try
        {
            Visit(root);
        }
        catch
        {
            Release();
            throw;
        }

        if (detached && root is byte[] bytes)
        {
            // A byte-array root is a simple value and has no entry; keep a copy of it too.
            Root = bytes.Clone();
        }
    }

    /// <summary>Walks the graph for a write on this thread, reading values in place.</summary>
    public static GraphSnapshot InPlace(object? root) => new(root, false);

    /// <summary>Walks the graph and copies it, so it can be written later on any thread.</summary>
    public static GraphSnapshot Detach(object? root) => new(root, true);

    public int Count => entries.Count;

    /// <summary>Hands the tables back once the payload is written; the snapshot is unusable afterwards.</summary>
    public void Release()
    {
        var t = tables;
        tables = null;
        if (t == null)
        {
            return;
        }

        var large = t.Entries.Count > MaxPooledEntries;
        t.Entries.Clear();
        t.Ids.Clear();
        byteCopies = null;
        if (!large && Pool.Count < MaxPooledTables)
        {
            Pool.Add(t);
        }
    }

    public ref Entry this[int index] => ref CollectionsMarshal.AsSpan(entries)[index];

    public bool IsFirstReach(int next, object value) => next < entries.Count && ReferenceEquals(entries[next].Original, value);

    public int IdOf(object value) =>
        ids.TryGetValue(value, out var id) ? id : throw new InvalidOperationException("A value was reached that the graph walk did not see.");

    /// <summary>The copy of a byte array taken by a detached snapshot (the array itself otherwise).</summary>
    public byte[] BytesOf(byte[] value) => byteCopies != null && byteCopies.TryGetValue(value, out var copy) ? copy : value;

    private void Visit(object? value)
    {
        if (value == null)
        {
            return;
        }

        RuntimeHelpers.EnsureSufficientExecutionStack();
        var shape = TypeShape.Of(TypeShape.StoredClassOf(value));
        switch (shape.Kind)
        {
            case ShapeKind.Simple:
                if (detached && shape.Simple == SimpleCode.ByteArray)
                {
                    (byteCopies ??= new(ReferenceEqualityComparer.Instance)).TryAdd(value, (byte[])((byte[])value).Clone());
                }

                return;
            case ShapeKind.Unsupported:
                throw new BinaryPayloadException(shape.UnsupportedReason!);
        }

        if (!shape.IsValueType)
        {
            ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(ids, value, out var exists);
            if (exists)
            {
                this[known - 1].Shared = true;
                return;
            }

            known = entries.Count + 1;
        }

        var entry = new Entry { Original = shape.IsValueType ? null : value, Source = value, Items = value };
        if (detached)
        {
            Copy(shape, value, ref entry);
        }

        entries.Add(entry);
        var source = entry.Source!;

        if (shape.Kind is ShapeKind.Complex or ShapeKind.Collection or ShapeKind.Dictionary)
        {
            var members = shape.Members;
            foreach (var i in shape.ReferenceMembers)
            {
                Visit(members[i].Get(source));
            }
        }

        switch (shape.Kind)
        {
            case ShapeKind.Collection:
                if (!TypeShape.HoldsOnlySimpleValues(shape.ElementType!))
                {
                    foreach (var item in (IList)entry.Items!)
                    {
                        Visit(item);
                    }
                }

                break;
            case ShapeKind.SingleArray:
            case ShapeKind.MultiArray:
                if (!TypeShape.HoldsOnlySimpleValues(shape.ElementType!))
                {
                    foreach (var item in (Array)entry.Items!)
                    {
                        Visit(item);
                    }
                }

                break;
            case ShapeKind.Dictionary:
                var keysSimple = TypeShape.HoldsOnlySimpleValues(shape.KeyType!);
                var valuesSimple = TypeShape.HoldsOnlySimpleValues(shape.ValueType!);
                if (!keysSimple || !valuesSimple)
                {
                    if (entry.Items is DictionaryEntry[] pairs)
                    {
                        foreach (var pair in pairs)
                        {
                            if (!keysSimple) Visit(pair.Key);
                            if (!valuesSimple) Visit(pair.Value);
                        }
                    }
                    else
                    {
                        var e = ((IDictionary)entry.Items!).GetEnumerator();
                        while (e.MoveNext())
                        {
                            if (!keysSimple) Visit(e.Key);
                            if (!valuesSimple) Visit(e.Value);
                        }
                    }
                }

                break;
        }
    }

    private static void Copy(TypeShape shape, object value, ref Entry entry)
    {
        // Boxed value-type values read from a field are already copies.
        var needsMembers = shape.Members.Length > 0;
        switch (shape.Kind)
        {
            case ShapeKind.Complex:
                entry.Source = shape.IsValueType || !needsMembers ? value : ShallowCopy(value);
                entry.Items = null;
                break;
            case ShapeKind.Collection:
                entry.Items = shape.SnapshotCopy?.Invoke(value) ?? CopyItems((IList)value);
                entry.Source = needsMembers && !shape.IsValueType ? ShallowCopy(value) : value;
                break;
            case ShapeKind.Dictionary:
                entry.Items = shape.SnapshotCopy?.Invoke(value) ?? CopyEntries((IDictionary)value);
                entry.Source = needsMembers && !shape.IsValueType ? ShallowCopy(value) : value;
                break;
            case ShapeKind.SingleArray:
            case ShapeKind.MultiArray:
                entry.Items = ((Array)value).Clone();
                entry.Source = null;
                break;
        }
    }

    private static object CopyItems(IList list)
    {
        var copy = new ArrayList(list.Count);
        foreach (var item in list)
        {
            copy.Add(item);
        }

        return copy;
    }

    private static object CopyEntries(IDictionary dictionary)
    {
        // Plain pairs in enumeration order: the dictionary's own key comparison is not needed to write them.
        var copy = new List<DictionaryEntry>(dictionary.Count);
        var e = dictionary.GetEnumerator();
        while (e.MoveNext())
        {
            copy.Add(new DictionaryEntry(e.Key, e.Value));
        }

        return copy.ToArray();
    }
}
