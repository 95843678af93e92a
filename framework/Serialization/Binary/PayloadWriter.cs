/*
 * Turns a GraphSnapshot into one byte array by walking it depth first from its root. The body is
 * encoded first, because names and types receive their table indexes only as the walk meets them;
 * the finished tables then go into a head that is placed in front. WriteValue is the recursive
 * centre: it tells null, simple values, back references and new objects apart, sends members to
 * WriteMembers or WriteCapturedMembers, and sends items back through itself or to the generic fast
 * writers. Object ids are counted during the walk, so it must visit objects in the order the
 * snapshot's entries are in. Indexes cached on TypeShape and MemberShape count only while their
 * stamp equals the writer's, which Reset renews for each payload.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.Serialization.Binary;

/// <summary>
/// Writes a walked graph as the payload bytes: the names table, the types table, then the root element.
/// Not thread-safe: the serializer runs one writer at a time under its lock (the per-class index caches in the
/// shapes rely on that).
/// </summary>
internal sealed class PayloadWriter
{
    private const string RootName = "Root";
    /// <summary>
    /// Static because the shapes that hold the cached indexes are not owned by one writer: with a
    /// counter per instance, two writers could reach the same number and take each other's indexes
    /// as current.
    /// </summary>
    private static int stampCounter;

    private readonly ITypeNameConverter converter;
    private readonly PayloadBuffer body = new(4096);
    private readonly List<string?> names = new();
    private readonly Dictionary<string, int> nameIndexes = new(StringComparer.Ordinal);
    private readonly List<string?> typeNames = new();
    private readonly Dictionary<string, int> typeIndexes = new(StringComparer.Ordinal);
    /// <summary>
    /// Index of the one null entry in names, or -1 until something without a name is written. It is
    /// kept apart because null cannot be a key in nameIndexes.
    /// </summary>
    private int noNameIndex;
    private int noClassIndex;
    private int stamp;
    private GraphSnapshot graph = null!;
    /// <summary>
    /// Count of ids given so far in this payload. It is also the zero-based position of the
    /// snapshot entry for the next new object, so an object read from entry 4 gets id 5.
    /// </summary>
    private int next;
    /// <summary>
    /// Header bytes shared by the unnamed items of the fast writers. They contain table indexes of
    /// the current payload, so Reset must drop them.
    /// </summary>
    private byte[]? itemHeader;
    private readonly PayloadBuffer scratch = new(16);

    public PayloadWriter(ITypeNameConverter converter) => this.converter = converter;

    public byte[] Write(GraphSnapshot snapshot)
    {
        Reset(snapshot);
        try
        {
            // The tables are empty after Reset, so the root name takes index 0. This call has to
            // finish before the tables are written, since it is what fills them.
            WriteValue(snapshot.Root, null, NameIndex(RootName));

            // The size is an estimate of 12 bytes a name and 64 a type name over a base of 64: ten
            // names and three types give 64 + 120 + 192 = 376.
            var head = new PayloadBuffer(64 + names.Count * 12 + typeNames.Count * 64);
            WriteTable(head, names);
            WriteTable(head, typeNames);

            var result = new byte[head.Length + body.Length];
            head.Written.CopyTo(result);
            body.Written.CopyTo(result.AsSpan(head.Length));
            return result;
        }
        finally
        {
            // Runs on failure too, so a writer that is kept does not hold on to the caller's
            // objects or to a half-written body. The result is a separate array and is not touched
            // by the clearing.
            graph = null!;
            body.Clear();
        }
    }

    private void Reset(GraphSnapshot snapshot)
    {
        graph = snapshot;
        next = 0;
        body.Clear();
        names.Clear();
        nameIndexes.Clear();
        typeNames.Clear();
        typeIndexes.Clear();
        noNameIndex = -1;
        noClassIndex = -1;
        itemHeader = null;
        // A new stamp makes the indexes and headers cached on shapes outdated all at once, without
        // visiting them. Leaving it out would let a payload use positions from the tables of the
        // one before.
        stamp = Interlocked.Increment(ref stampCounter);
    }

    private int NameIndex(string? name)
    {
        // Null and empty names share a single entry, stored as null, so a reader cannot tell them
        // apart.
        if (string.IsNullOrEmpty(name))
        {
            if (noNameIndex < 0)
            {
                noNameIndex = names.Count;
                names.Add(null);
            }

            return noNameIndex;
        }

        return Intern(names, nameIndexes, name);
    }

    private int MemberNameIndex(MemberShape member)
    {
        // Looks the name up in the dictionary once per member and payload; later objects of the
        // same class reuse the number. The index must be stored together with the stamp that
        // vouches for it.
        if (member.WriteStamp != stamp)
        {
            member.WriteNameIndex = NameIndex(member.Name);
            member.WriteStamp = stamp;
        }

        return member.WriteNameIndex;
    }

    private int NoClass()
    {
        // The entry with the empty type name means that no class is stated at this place. It is
        // added on first need, so its index differs between payloads: it is 1 if the root's type
        // name was added just before it.
        if (noClassIndex < 0)
        {
            noClassIndex = AddTypeName(string.Empty);
        }

        return noClassIndex;
    }

    private int AddTypeName(string typeName) => Intern(typeNames, typeIndexes, typeName);

    // The names and types tables: each text once, at the index of its first use.
    private static int Intern(List<string?> table, Dictionary<string, int> indexes, string text)
    {
        // The index is the position in the list, so entries must not be removed or reordered while
        // a payload is being written. Adding "A", "B", "A" to an empty table returns 0, 1, 0 and
        // leaves two entries. The comparison is ordinal, so case matters.
        if (!indexes.TryGetValue(text, out var index))
        {
            index = table.Count;
            table.Add(text);
            indexes.Add(text, index);
        }

        return index;
    }

    private static void WriteTable(PayloadBuffer head, List<string?> table)
    {
        // The count comes first so that a reader knows where the table ends. Entries carry no
        // index of their own; their order is the index.
        head.WriteCompact(table.Count);
        foreach (var text in table)
        {
            head.WriteText(text);
        }
    }

    private int TypeIndex(TypeShape shape)
    {
        // Asks the converter once per shape and payload. A null or empty answer is not an error:
        // it falls back to the shared entry that states no class.
        if (shape.WriteStamp != stamp)
        {
            var typeName = converter.ConvertToTypeName(shape.Type);
            shape.WriteTypeIndex = string.IsNullOrEmpty(typeName) ? NoClass() : AddTypeName(typeName);
            shape.WriteStamp = stamp;
        }

        return shape.WriteTypeIndex;
    }

    private void Header(ElementKind kind, int nameIndex, int typeIndex)
    {
        body.WriteByte((byte)kind);
        body.WriteCompact(nameIndex);
        body.WriteCompact(typeIndex);
    }

    /// <param name="declared">The shape of the place's declared type; null for the root, which has none.</param>
    private void WriteValue(object? value, TypeShape? declared, int nameIndex)
    {
        // Null is settled before the class is asked for, since there is no object to ask. It takes
        // no id, so it does not move the numbering.
        if (value == null)
        {
            Header(ElementKind.Null, nameIndex, NoClass());
            return;
        }

        var cls = TypeShape.StoredClassOf(value);
        TypeShape shape;
        int typeIndex;
        // The class is left out when it is exactly the declared one, because the place already
        // implies it. With a declared type Animal, an Animal item gets the no-class index while a
        // Dog item gets the index of its own name. The root has no declared shape and so goes
        // through TypeIndex.
        if (declared != null && declared.Type == cls)
        {
            shape = declared;
            typeIndex = NoClass();
        }
        else
        {
            shape = TypeShape.Of(cls);
            typeIndex = TypeIndex(shape);
        }

        // Simple values return before the id counter is touched and are never written as
        // references: a string met twice is written out twice. The 1 after the header is the "has
        // value" byte.
        if (shape.Kind == ShapeKind.Simple)
        {
            Header(ElementKind.SimpleValue, nameIndex, typeIndex);
            body.WriteByte(1);
            WriteSimple(shape, value);
            return;
        }

        // Refused before a header is written or an id is spent. The exception leaves through
        // Write, whose finally block discards the partial body.
        if (shape.Kind == ShapeKind.Unsupported)
        {
            throw new BinaryPayloadException(shape.UnsupportedReason!);
        }

        // WriteValue calls itself for each level of nesting. On a very deep graph this throws an
        // exception that can be caught, where a real stack overflow would end the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        object source, items;
        int id;
        bool shared;
        var captured = false;
        int rawStart = 0, refStart = 0;
        if (shape.IsValueType)
        {
            // A boxed struct has no identity worth tracking, so it is never shared or referenced,
            // yet it still uses up an id. Skipping the increment would shift the id and snapshot
            // entry of each object after it.
            id = ++next;
            shared = false;
            source = items = value;
        }
        else if (graph.IsFirstReach(next, value))
        {
            // The entry is read before next is raised, because entries count from 0 and ids from
            // 1. Source and Items replace the live object where the snapshot supplies them;
            // otherwise the value itself is read. The fields are copied to locals here because the
            // recursion below moves next on.
            ref var entry = ref graph[next];
            id = ++next;
            shared = entry.Shared;
            source = entry.Source ?? value;
            items = entry.Items ?? value;
            captured = entry.Captured;
            rawStart = entry.RawStart;
            refStart = entry.RefStart;
        }
        else
        {
            // An object met before is written as its id alone, without members or items. This
            // keeps shared objects single and lets cyclic graphs come to an end.
            Header(ElementKind.Reference, nameIndex, typeIndex);
            body.WriteCompact(graph.IdOf(value));
            return;
        }

        // The cases follow one layout: header, id if shared, item types or bounds, members where
        // the kind has them, then count and items. Nothing in the output marks these parts, so
        // changing their order changes the format. The id is written only for the WithId kinds,
        // although unshared objects are numbered as well.
        switch (shape.Kind)
        {
            case ShapeKind.Complex:
                Header(shared ? ElementKind.ComplexObjectWithId : ElementKind.ComplexObject, nameIndex, typeIndex);
                if (shared) body.WriteCompact(id);
                if (captured)
                {
                    WriteCapturedMembers(shape, rawStart, refStart);
                }
                else
                {
                    WriteMembers(shape, source);
                }

                break;

            case ShapeKind.Collection:
            {
                Header(shared ? ElementKind.CollectionWithId : ElementKind.Collection, nameIndex, typeIndex);
                if (shared) body.WriteCompact(id);
                body.WriteCompact(TypeIndex(TypeShape.Of(shape.ElementType!)));
                WriteMembers(shape, source);
                // FastItems decides by the class and IsFastSource by the items actually in hand,
                // which a snapshot may have replaced with a copy. Both must agree, because the
                // fast writer casts to its exact item types. It writes the count itself, so the
                // count below belongs to the slow path only.
                if (FastItems(shape) is { } fastList && IsFastSource(shape, items))
                {
                    fastList(this, items);
                    break;
                }

                var list = (IList)items;
                var count = list.Count;
                body.WriteCompact(count);
                var elementShape = shape.ElementShape;
                for (var i = 0; i < count; i++)
                {
                    // Items have no name but still carry a name index, that of the null entry, so
                    // they have the same header layout as members.
                    WriteValue(list[i], elementShape, NameIndex(null));
                }

                break;
            }

            case ShapeKind.Dictionary:
            {
                Header(shared ? ElementKind.DictionaryWithId : ElementKind.Dictionary, nameIndex, typeIndex);
                if (shared) body.WriteCompact(id);
                body.WriteCompact(TypeIndex(TypeShape.Of(shape.KeyType!)));
                body.WriteCompact(TypeIndex(TypeShape.Of(shape.ValueType!)));
                WriteMembers(shape, source);
                var keyShape = shape.KeyShape;
                var valueShape = shape.ValueShape;
                // A snapshot can supply the pairs in three forms: the dictionary itself, an array
                // of typed pairs, or a DictionaryEntry array. IsFastSource turns the last one
                // away, and it is handled by the next branch.
                if (FastItems(shape) is { } fastDictionary && IsFastSource(shape, items))
                {
                    fastDictionary(this, items);
                }
                else if (items is DictionaryEntry[] pairs)
                {
                    body.WriteCompact(pairs.Length);
                    foreach (var pair in pairs)
                    {
                        WriteValue(pair.Key, keyShape, NameIndex(null));
                        WriteValue(pair.Value, valueShape, NameIndex(null));
                    }
                }
                else
                {
                    var dictionary = (IDictionary)items;
                    body.WriteCompact(dictionary.Count);
                    var e = dictionary.GetEnumerator();
                    while (e.MoveNext())
                    {
                        WriteValue(e.Key, keyShape, NameIndex(null));
                        WriteValue(e.Value, valueShape, NameIndex(null));
                    }
                }

                break;
            }

            case ShapeKind.SingleArray:
            {
                Header(shared ? ElementKind.SingleArrayWithId : ElementKind.SingleArray, nameIndex, typeIndex);
                if (shared) body.WriteCompact(id);
                var array = (Array)items;
                var elementShape = shape.ElementShape;
                body.WriteCompact(TypeIndex(TypeShape.Of(shape.ElementType!)));
                var lower = array.GetLowerBound(0);
                body.WriteCompact(lower);
                var count = array.Length;
                if (FastItems(shape) is { } fastArray)
                {
                    fastArray(this, items);
                }
                else if (array is object?[] objects)
                {
                    body.WriteCompact(count);
                    for (var i = 0; i < count; i++)
                    {
                        WriteValue(objects[i], elementShape, NameIndex(null));
                    }
                }
                else
                {
                    body.WriteCompact(count);
                    foreach (var item in array)
                    {
                        WriteValue(item, elementShape, NameIndex(null));
                    }
                }

                break;
            }

            case ShapeKind.MultiArray:
            {
                Header(shared ? ElementKind.MultiArrayWithId : ElementKind.MultiArray, nameIndex, typeIndex);
                if (shared) body.WriteCompact(id);
                var array = (Array)items;
                var elementShape = shape.ElementShape;
                body.WriteCompact(TypeIndex(TypeShape.Of(shape.ElementType!)));
                var rank = array.Rank;
                body.WriteCompact(rank);
                var index = new int[rank];
                for (var d = 0; d < rank; d++)
                {
                    body.WriteCompact(array.GetLength(d));
                    body.WriteCompact(array.GetLowerBound(d));
                    // The running index starts at the lower bounds, not at 0, since the indexes
                    // written for each item are the array's real ones.
                    index[d] = array.GetLowerBound(d);
                }

                body.WriteCompact(array.Length);
                // An array enumerates its items with the last index running fastest.
                foreach (var item in array)
                {
                    body.WriteCompact(rank);
                    for (var d = 0; d < rank; d++)
                    {
                        body.WriteCompact(index[d]);
                    }

                    WriteValue(item, elementShape, NameIndex(null));
                    // Steps the index like an odometer, in time with the enumeration. In a 2 by 3
                    // array with lower bounds 0, after [0,2] the last index reaches 3, goes back
                    // to 0, and the carry makes the next position [1,0]. After the final item all
                    // indexes wrap to their lower bounds, which does no harm because the loop
                    // ends.
                    for (var d = rank - 1; d >= 0; d--)
                    {
                        if (++index[d] < array.GetLowerBound(d) + array.GetLength(d))
                        {
                            break;
                        }

                        index[d] = array.GetLowerBound(d);
                    }
                }

                break;
            }
        }
    }

    private void WriteMembers(TypeShape shape, object source)
    {
        var members = shape.Members;
        body.WriteCompact(members.Length);
        foreach (var member in members)
        {
            // Three routes with one layout. Members with a fast code are read through a typed
            // getter without boxing, string fields skip the class lookup, and the rest go through
            // WriteValue, which can recurse.
            if (member.FastCode != SimpleCode.None)
            {
                body.WriteBytes(MemberHeader(member));
                WriteFast(member, source);
            }
            else if (member.IsStringField)
            {
                // Unsafe.As does not check the type, so IsStringField may be set only for members
                // whose getter returns a string or null.
                var text = Unsafe.As<string?>(member.Get(source));
                if (text == null)
                {
                    Header(ElementKind.Null, MemberNameIndex(member), NoClass());
                }
                else
                {
                    body.WriteBytes(MemberHeader(member));
                    body.WriteUtf8(text);
                }
            }
            else
            {
                WriteValue(member.Get(source), member.DeclaredShape, MemberNameIndex(member));
            }
        }
    }

    /// <summary>The members of an object as a detached snapshot captured them.</summary>
    private void WriteCapturedMembers(TypeShape shape, int rawStart, int refStart)
    {
        // Must give the same layout as WriteMembers, since nothing in the payload tells which of
        // the two wrote an object. Values come from the snapshot's raw and reference slots instead
        // of the live object: rawStart and refStart locate the object, and RawSlots[i] and
        // RefSlots[i] locate the member within it.
        var members = shape.Members;
        body.WriteCompact(members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            var member = members[i];
            if (member.FastCode != SimpleCode.None)
            {
                body.WriteBytes(MemberHeader(member));
                var at = rawStart + shape.RawSlots[i];
                var raw = graph.Raw(at);
                switch (member.FastCode)
                {
                    case SimpleCode.Boolean:
                    case SimpleCode.Byte:
                    case SimpleCode.SByte: body.WriteByte((byte)raw); break;
                    case SimpleCode.Char:
                    case SimpleCode.UInt16: body.WriteUInt16((ushort)raw); break;
                    case SimpleCode.Int16: body.WriteInt16((short)raw); break;
                    case SimpleCode.Int32:
                    case SimpleCode.Enum:
                    // The slot already holds the bits of a float, so it is written as an integer;
                    // converting it to a number would change them. Double is treated the same way
                    // with 64 bits below.
                    case SimpleCode.Single: body.WriteInt32((int)raw); break;
                    case SimpleCode.UInt32: body.WriteUInt32((uint)raw); break;
                    case SimpleCode.Int64:
                    case SimpleCode.Double:
                    case SimpleCode.DateTime:
                    case SimpleCode.TimeSpan: body.WriteInt64(raw); break;
                    case SimpleCode.UInt64: body.WriteUInt64(unchecked((ulong)raw)); break;
                    case SimpleCode.Decimal:
                    {
                        // A decimal fills two neighbouring slots and is written as four 32-bit
                        // parts, the low half of each slot first: a first slot of
                        // 0x0000000200000001 gives 1, then 2. Guid also uses two slots, so
                        // RawSlots must leave room for both.
                        var high = graph.Raw(at + 1);
                        body.WriteInt32((int)raw);
                        body.WriteInt32((int)(raw >> 32));
                        body.WriteInt32((int)high);
                        body.WriteInt32((int)(high >> 32));
                        break;
                    }

                    case SimpleCode.Guid:
                        body.WriteInt64(raw);
                        body.WriteInt64(graph.Raw(at + 1));
                        break;
                    default: throw new BinaryPayloadException($"Unknown simple type: {member.FieldType}");
                }

                continue;
            }

            var value = graph.Ref(refStart + shape.RefSlots[i]);
            if (member.IsStringField)
            {
                if (value == null)
                {
                    Header(ElementKind.Null, MemberNameIndex(member), NoClass());
                }
                else
                {
                    body.WriteBytes(MemberHeader(member));
                    body.WriteUtf8(Unsafe.As<string>(value));
                }
            }
            else
            {
                WriteValue(value, member.DeclaredShape, MemberNameIndex(member));
            }
        }
    }

    /// <summary>Kind, name and no-class entry, then the "has value" byte: the same for every such member in a payload.</summary>
    private byte[] MemberHeader(MemberShape member)
    {
        // HeaderStamp is separate from WriteStamp because a null string needs only the name index.
        // That index can therefore be current while the header still belongs to an earlier
        // payload.
        if (member.HeaderStamp != stamp)
        {
            member.WriteHeader = SimpleHeader(MemberNameIndex(member));
            member.HeaderStamp = stamp;
        }

        return member.WriteHeader;
    }

    private byte[] SimpleHeader(int nameIndex)
    {
        // The scratch buffer is reused for each header, so the result has to be a copy: callers
        // keep the array while later headers overwrite the buffer.
        scratch.Clear();
        scratch.WriteByte((byte)ElementKind.SimpleValue);
        scratch.WriteCompact(nameIndex);
        scratch.WriteCompact(NoClass());
        scratch.WriteByte(1);
        return scratch.ToArray();
    }

    private byte[] ItemHeader() => itemHeader ??= SimpleHeader(NameIndex(null));

    private void WriteFast(MemberShape m, object source)
    {
        // The getter is stored untyped and reinterpreted without a check, so FastCode must match
        // the delegate's real return type. For Enum that means a getter that returns int.
        var get = m.TypedGet!;
        switch (m.FastCode)
        {
            case SimpleCode.Boolean: body.WriteByte(Unsafe.As<Func<object, bool>>(get)(source) ? (byte)1 : (byte)0); break;
            case SimpleCode.Byte: body.WriteByte(Unsafe.As<Func<object, byte>>(get)(source)); break;
            case SimpleCode.SByte: body.WriteByte((byte)Unsafe.As<Func<object, sbyte>>(get)(source)); break;
            case SimpleCode.Char: body.WriteUInt16(Unsafe.As<Func<object, char>>(get)(source)); break;
            case SimpleCode.Int16: body.WriteInt16(Unsafe.As<Func<object, short>>(get)(source)); break;
            case SimpleCode.UInt16: body.WriteUInt16(Unsafe.As<Func<object, ushort>>(get)(source)); break;
            case SimpleCode.Int32:
            case SimpleCode.Enum: body.WriteInt32(Unsafe.As<Func<object, int>>(get)(source)); break;
            case SimpleCode.UInt32: body.WriteUInt32(Unsafe.As<Func<object, uint>>(get)(source)); break;
            case SimpleCode.Int64: body.WriteInt64(Unsafe.As<Func<object, long>>(get)(source)); break;
            case SimpleCode.UInt64: body.WriteUInt64(Unsafe.As<Func<object, ulong>>(get)(source)); break;
            case SimpleCode.Single: body.WriteSingle(Unsafe.As<Func<object, float>>(get)(source)); break;
            case SimpleCode.Double: body.WriteDouble(Unsafe.As<Func<object, double>>(get)(source)); break;
            case SimpleCode.Decimal: body.WriteDecimal(Unsafe.As<Func<object, decimal>>(get)(source)); break;
            case SimpleCode.DateTime: body.WriteInt64(Unsafe.As<Func<object, DateTime>>(get)(source).Ticks); break;
            case SimpleCode.TimeSpan: body.WriteInt64(Unsafe.As<Func<object, TimeSpan>>(get)(source).Ticks); break;
            case SimpleCode.Guid: body.WriteGuid(Unsafe.As<Func<object, Guid>>(get)(source)); break;
            default: throw new BinaryPayloadException($"Unknown simple type: {m.FieldType}");
        }
    }

    private static Action<PayloadWriter, object>? FastItems(TypeShape shape)
    {
        // Reflection runs once per shape. The separate flag lets a null result, meaning that no
        // fast writer applies, be remembered too. One type argument selects the item writer and
        // two select the entry writer. The delegate takes the writer as its first argument, so one
        // cached on a shape serves any PayloadWriter instance. The methods are found by name, so
        // neither may gain an overload.
        if (!shape.FastItemsWriterResolved)
        {
            var args = shape.FastItemTypes();
            shape.FastItemsWriter = args == null ? null : typeof(PayloadWriter)
                .GetMethod(args.Length == 1 ? nameof(WriteItemsFast) : nameof(WriteEntriesFast), BindingFlags.Instance | BindingFlags.NonPublic)!
                .MakeGenericMethod(args).CreateDelegate<Action<PayloadWriter, object>>();
            shape.FastItemsWriterResolved = true;
        }

        return shape.FastItemsWriter;
    }

    /// <summary>The value itself, or a detached snapshot's array copy of its items.</summary>
    private static bool IsFastSource(TypeShape shape, object items) =>
        items.GetType() == shape.Type || (items is Array && items is not DictionaryEntry[] && items is not ArrayList);

    private void WriteItemsFast<T>(object items)
    {
        // For a list the span looks straight into its backing array, which avoids a copy and the
        // enumerator's checks. The list must not grow or shrink while the loop runs.
        ReadOnlySpan<T> span = items is T[] array ? array : CollectionsMarshal.AsSpan((List<T>)items);
        body.WriteCompact(span.Length);
        foreach (var item in span)
        {
            WriteItemFast(item);
        }
    }

    private void WriteEntriesFast<TKey, TValue>(object items) where TKey : notnull
    {
        // Typed pairs come from a snapshot's copy, the dictionary from a live object. Both
        // branches write the count and then key and value in turn, so the output has the same
        // form.
        if (items is KeyValuePair<TKey, TValue>[] pairs)
        {
            body.WriteCompact(pairs.Length);
            foreach (var pair in pairs)
            {
                WriteItemFast(pair.Key);
                WriteItemFast(pair.Value);
            }

            return;
        }

        var dictionary = (Dictionary<TKey, TValue>)items;
        body.WriteCompact(dictionary.Count);
        foreach (var pair in dictionary)
        {
            WriteItemFast(pair.Key);
            WriteItemFast(pair.Value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteItemFast<T>(T item)
    {
        // Must match what WriteValue writes for an unnamed simple item of exactly the declared
        // type: header with the no-class index, "has value" byte, value. ItemHeader supplies
        // everything before the value as one cached block.
        if (item is null)
        {
            Header(ElementKind.Null, NameIndex(null), NoClass());
            return;
        }

        body.WriteBytes(ItemHeader());
        SimpleValues.Write(body, item);
    }

    private void WriteSimple(TypeShape shape, object value)
    {
        // Counterpart of WriteFast for boxed values, used for the root, for items on the slow path
        // and for members without a fast code. Each cast unboxes to the exact type, so
        // shape.Simple must agree with the value's class. The encodings have to stay equal to
        // those of WriteFast.
        switch (shape.Simple)
        {
            case SimpleCode.String: body.WriteUtf8((string)value); break;
            case SimpleCode.Boolean: body.WriteByte((bool)value ? (byte)1 : (byte)0); break;
            case SimpleCode.Byte: body.WriteByte((byte)value); break;
            case SimpleCode.SByte: body.WriteByte((byte)(sbyte)value); break;
            case SimpleCode.Char: body.WriteUInt16((char)value); break;
            case SimpleCode.Int16: body.WriteInt16((short)value); break;
            case SimpleCode.UInt16: body.WriteUInt16((ushort)value); break;
            case SimpleCode.Int32: body.WriteInt32((int)value); break;
            case SimpleCode.UInt32: body.WriteUInt32((uint)value); break;
            case SimpleCode.Int64: body.WriteInt64((long)value); break;
            case SimpleCode.UInt64: body.WriteUInt64((ulong)value); break;
            case SimpleCode.Single: body.WriteSingle((float)value); break;
            case SimpleCode.Double: body.WriteDouble((double)value); break;
            case SimpleCode.Decimal: body.WriteDecimal((decimal)value); break;
            // Only the tick count is written, and Ticks does not include the Kind of a DateTime.
            case SimpleCode.DateTime: body.WriteInt64(((DateTime)value).Ticks); break;
            case SimpleCode.TimeSpan: body.WriteInt64(((TimeSpan)value).Ticks); break;
            case SimpleCode.Guid: body.WriteGuid((Guid)value); break;
            case SimpleCode.Enum: body.WriteInt32(EnumToInt32(value)); break;
            // AssemblyQualifiedName and FullName can be null, for instance for a generic type
            // parameter, so the plain name is the last resort.
            case SimpleCode.Type: body.WriteUtf8(((Type)value).AssemblyQualifiedName ?? ((Type)value).FullName ?? ((Type)value).Name); break;
            case SimpleCode.ByteArray:
            {
                // The bytes are taken from the snapshot and not straight from the array, and the
                // length written is that of the bytes returned.
                var bytes = graph.BytesOf((byte[])value);
                body.WriteCompact(bytes.Length);
                body.WriteBytes(bytes);
                break;
            }

            default:
                throw new BinaryPayloadException($"Unknown simple type: {shape.Type}");
        }
    }

    private static int EnumToInt32(object value)
    {
        // Stored as a signed 32-bit value; a larger value cannot be kept and is refused rather than cut.
        var underlying = Enum.GetUnderlyingType(value.GetType());
        if (underlying == typeof(int)) return (int)value;
        // Handled apart because Convert.ToInt64 throws its own OverflowException for values above
        // long.MaxValue. Here 2147483647 is kept and 2147483648 is refused with OutOfRange.
        if (underlying == typeof(ulong))
        {
            var u = Convert.ToUInt64(value);
            return u <= int.MaxValue ? (int)u : throw OutOfRange(value);
        }

        var l = Convert.ToInt64(value);
        // A uint enumeration always fits because its bits are reinterpreted: 4294967295 is stored
        // as -1. A long enumeration with that same value fails the range check below and throws.
        if (underlying == typeof(uint))
        {
            // 32-bit unsigned values keep their bits.
            return unchecked((int)(uint)l);
        }

        return l is >= int.MinValue and <= int.MaxValue ? (int)l : throw OutOfRange(value);
    }

    private static BinaryPayloadException OutOfRange(object value) =>
        new($"The enumeration value {value} of {value.GetType()} does not fit a signed 32-bit number.");
}
