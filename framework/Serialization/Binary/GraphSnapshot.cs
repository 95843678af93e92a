using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.Serialization.Binary;

/// <summary>
/// The serializer's description of an object graph: every non-simple value in the order it is first reached
/// (depth first, in member order; its identifier is its position plus one), whether it is reached more than once,
/// and where the writer reads its members and items from.
/// A detached snapshot holds the member values of every object (in its slots) and private copies of every collection,
/// array and byte array, so the graph can be written on another thread while its owner goes on changing it; texts
/// and boxed values are immutable and shared.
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
        /// <summary>The members were captured into the value slots (from RawStart and RefStart) instead of a copy.</summary>
        public bool Captured;
        public int RawStart;
        public int RefStart;
    }

    private static readonly Func<object, object> ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    /// <summary>The walk's tables, kept between payloads so large graphs do not allocate them afresh each time.</summary>
    private sealed class Tables
    {
        public readonly List<Entry> Entries = new();
        public readonly IdentityMap Ids = new();
        public long[] Raw = new long[256];
        public int RawCount;
        public object?[] Refs = new object?[256];
        public int RefCount;
    }

    private static readonly System.Collections.Concurrent.ConcurrentBag<Tables> Pool = new();
    private const int MaxPooledTables = 4;
    private const int MaxPooledEntries = 1 << 20;

    private Tables? tables;
    private readonly List<Entry> entries;
    private readonly IdentityMap ids;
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
            Visit(root, null);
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
        Array.Clear(t.Refs, 0, t.RefCount);
        t.RefCount = 0;
        t.RawCount = 0;
        byteCopies = null;
        if (!large && Pool.Count < MaxPooledTables)
        {
            Pool.Add(t);
        }
    }

    public ref Entry this[int index] => ref CollectionsMarshal.AsSpan(entries)[index];

    public long Raw(int index) => tables!.Raw[index];

    public object? Ref(int index) => tables!.Refs[index];

    public bool IsFirstReach(int next, object value) => next < entries.Count && ReferenceEquals(entries[next].Original, value);

    public int IdOf(object value) =>
        ids.TryGetValue(value, out var id) ? id : throw new InvalidOperationException("A value was reached that the graph walk did not see.");

    /// <summary>The copy of a byte array taken by a detached snapshot (the array itself otherwise).</summary>
    public byte[] BytesOf(byte[] value) => byteCopies != null && byteCopies.TryGetValue(value, out var copy) ? copy : value;

    private void Visit(object? value, TypeShape? declared)
    {
        if (value == null)
        {
            return;
        }

        RuntimeHelpers.EnsureSufficientExecutionStack();
        var cls = value.GetType();
        var shape = declared != null && declared.Type == cls ? declared : TypeShape.Of(TypeShape.StoredClassOf(value));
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
            ref var known = ref ids.GetOrAdd(value, out var exists);
            if (exists)
            {
                this[known - 1].Shared = true;
                return;
            }

            known = entries.Count + 1;
        }

        var entry = new Entry { Original = shape.IsValueType ? null : value, Source = value, Items = value };
        if (detached && shape.Kind == ShapeKind.Complex && !shape.IsValueType && shape.Members.Length > 0)
        {
            // Cheaper than a copy of the object: the member values go into the snapshot's slots.
            Capture(shape, value, ref entry);
            entries.Add(entry);
            var members = shape.Members;
            var refs = tables!.Refs;
            foreach (var i in shape.ReferenceMembers)
            {
                Visit(refs[entry.RefStart + shape.RefSlots[i]], members[i].DeclaredShape);
            }

            return;
        }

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
                Visit(members[i].Get(source), members[i].DeclaredShape);
            }
        }

        switch (shape.Kind)
        {
            case ShapeKind.Collection:
            case ShapeKind.SingleArray:
            case ShapeKind.MultiArray:
                // Lists and arrays of every rank alike: an array's list view walks all its elements in storage order.
                if (!shape.ItemsSimple)
                {
                    var elementShape = shape.ElementShape;
                    foreach (var item in (IList)entry.Items!)
                    {
                        Visit(item, elementShape);
                    }
                }

                break;
            case ShapeKind.Dictionary:
                var keysSimple = shape.KeysSimple;
                var valuesSimple = shape.ValuesSimple;
                if (!keysSimple || !valuesSimple)
                {
                    if (entry.Items is DictionaryEntry[] pairs)
                    {
                        foreach (var pair in pairs)
                        {
                            if (!keysSimple) Visit(pair.Key, shape.KeyShape);
                            if (!valuesSimple) Visit(pair.Value, shape.ValueShape);
                        }
                    }
                    else
                    {
                        var e = ((IDictionary)entry.Items!).GetEnumerator();
                        while (e.MoveNext())
                        {
                            if (!keysSimple) Visit(e.Key, shape.KeyShape);
                            if (!valuesSimple) Visit(e.Value, shape.ValueShape);
                        }
                    }
                }

                break;
        }
    }

    private void Capture(TypeShape shape, object value, ref Entry entry)
    {
        var t = tables!;
        if (t.RawCount + shape.RawSlotCount > t.Raw.Length)
        {
            Array.Resize(ref t.Raw, Math.Max(t.Raw.Length * 2, t.RawCount + shape.RawSlotCount));
        }

        if (t.RefCount + shape.RefSlotCount > t.Refs.Length)
        {
            Array.Resize(ref t.Refs, Math.Max(t.Refs.Length * 2, t.RefCount + shape.RefSlotCount));
        }

        entry.Captured = true;
        entry.Source = null;
        entry.RawStart = t.RawCount;
        entry.RefStart = t.RefCount;
        shape.Capture(value, t.Raw, t.RawCount, t.Refs, t.RefCount);
        t.RawCount += shape.RawSlotCount;
        t.RefCount += shape.RefSlotCount;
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
