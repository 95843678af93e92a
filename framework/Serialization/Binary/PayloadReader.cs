/*
 * Rebuilds an object graph from one payload: the names table, the types table, then a single root
 * element that pulls in everything below it. Each element opens with a header, and ReadBody picks
 * the branch for its kind and recurses, through ReadMembers for fields or directly for items.
 * Objects with an identifier enter a shared table before their contents are read, so later
 * references, even to an enclosing object, find them. Simple fields and items of exact simple
 * types take typed paths that avoid boxing. All of it shares one forward-only cursor and tables
 * that are never reset, so an instance serves one Read call.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrane.Serialization.Binary;

/// <summary>Reads one payload into a new object graph. Throws <see cref="BinaryPayloadException"/> on any fault.</summary>
internal sealed class PayloadReader
{
    private readonly ITypeNameConverter converter;
    private readonly PayloadCursor cursor;
    private string[] names = [];
    private string[] typeNames = [];
    private Type?[] resolvedTypes = [];
    private bool[] noClass = [];
    /// <summary>
    /// Class checks that passed, keyed by types-table index and declared type, because a class
    /// allowed in one place may be refused in another.
    /// </summary>
    private readonly Dictionary<(int, Type), Type> allowed = new();
    /// <summary>
    /// Objects by payload identifier, filled by Register and looked up by Reference elements.
    /// </summary>
    private readonly Dictionary<int, object> objects = new();
    /// <summary>
    /// For each shape, the field behind each names-table index. The indexes belong to this payload,
    /// so the maps cannot outlive the reader.
    /// </summary>
    private readonly Dictionary<TypeShape, MemberShape?[]> memberMaps = new(ReferenceEqualityComparer.Instance);

    // Every element takes at least its kind byte and two one-byte indexes.
    private const int MinElementBytes = 3;

    public PayloadReader(ITypeNameConverter converter, byte[] data)
    {
        this.converter = converter;
        cursor = new PayloadCursor(data);
    }

    public object? Read(Type requested)
    {
        // Even an empty text takes its marker byte, so one byte per entry is the least a valid
        // table can need.
        names = new string[cursor.ReadCount(1)];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = cursor.ReadText();
        }

        typeNames = new string[cursor.ReadCount(1)];
        for (var i = 0; i < typeNames.Length; i++)
        {
            typeNames[i] = cursor.ReadText();
        }

        resolvedTypes = new Type?[typeNames.Length];
        // An empty class name means that none was stored and the place's declared type applies.
        // Working it out once leaves the item and field loops a plain array lookup.
        noClass = typeNames.Select(n => n.Length == 0).ToArray();

        var kind = ReadHeader(out _, out var typeIndex);
        // A root without a stored class skips this check and is read as the requested type.
        if (!noClass[typeIndex] && !TypeShape.DeclaredForComparison(requested).IsAssignableFrom(Named(typeIndex)))
        {
            // A sound payload of another class is the caller's cast error, not damage; nothing of it is built.
            throw new InvalidCastException($"The payload holds a {typeNames[typeIndex]}, not a {requested}.");
        }

        var root = ReadBody(kind, typeIndex, requested, null);
        if (cursor.Remaining != 0)
        {
            throw cursor.Damaged($"{cursor.Remaining} bytes after the root element");
        }

        return root;
    }

    /// <summary>The class a types-table entry names (not yet checked against any place).</summary>
    private Type Named(int typeIndex)
    {
        // A name that resolved once is kept, so the converter is not asked again for the same
        // table entry.
        var named = resolvedTypes[typeIndex];
        if (named != null)
        {
            return named;
        }

        var typeName = typeNames[typeIndex];
        // Whatever the converter throws is wrapped, with the cause kept as the inner exception. A
        // null result ends in the same exception type below.
        try
        {
            named = converter.ConvertToType(typeName);
        }
        catch (Exception e)
        {
            throw new BinaryPayloadException($"The class name '{typeName}' does not resolve: {e.Message}", e);
        }

        return resolvedTypes[typeIndex] = named ?? throw new BinaryPayloadException($"The class name '{typeName}' does not resolve.");
    }

    /// <summary>
    /// Reads the three parts that open every element: kind byte, name index, type index. The kind
    /// is not checked here; ReadBody refuses an unknown one. Only ReadMembers uses the name index,
    /// but it must be in range for items too.
    /// </summary>
    private ElementKind ReadHeader(out int nameIndex, out int typeIndex)
    {
        var kind = (ElementKind)cursor.ReadByte();
        nameIndex = cursor.ReadCompact();
        // As an unsigned number a negative index becomes huge, so one comparison covers both ends.
        if ((uint)nameIndex >= (uint)names.Length)
        {
            throw cursor.Damaged($"name index {nameIndex}");
        }

        typeIndex = ReadTypeIndex();
        return kind;
    }

    /// <summary>
    /// Some callers drop the result: they only need to step over the index, and its range is still
    /// checked.
    /// </summary>
    private int ReadTypeIndex()
    {
        var index = cursor.ReadCompact();
        if ((uint)index >= (uint)typeNames.Length)
        {
            throw cursor.Damaged($"type index {index}");
        }

        return index;
    }

    /// <summary>
    /// Without a stored class the place's own shape applies, and a caller that already holds it
    /// saves the lookup. A stored class first has to pass Resolve.
    /// </summary>
    private TypeShape ResolveShape(int typeIndex, Type declared, TypeShape? declaredShape) =>
        noClass[typeIndex] ? declaredShape ?? TypeShape.OfDeclared(declared) : TypeShape.Of(Resolve(typeIndex, declared));

    /// <summary>
    /// Turns a types-table index into a class that may stand in a place of the declared type. The
    /// order is cached approval, then name lookup, then the TypeSafety check. Only approvals are
    /// cached, since a refusal ends the read.
    /// </summary>
    private Type Resolve(int typeIndex, Type declared)
    {
        var typeName = typeNames[typeIndex];
        if (typeName.Length == 0)
        {
            return TypeShape.DeclaredForComparison(declared);
        }

        if (allowed.TryGetValue((typeIndex, declared), out var known))
        {
            return known;
        }

        var named = Named(typeIndex);
        if (!TypeSafety.Allows(named, declared))
        {
            throw new BinaryPayloadException($"The class '{typeName}' is refused for a place of type {declared}.");
        }

        allowed[(typeIndex, declared)] = named;
        return named;
    }

    private void Register(int id, object value)
    {
        // Identifiers must be positive and unique. A second object under the same number would
        // make references ambiguous.
        if (id <= 0 || !objects.TryAdd(id, value))
        {
            throw cursor.Damaged($"identifier {id}");
        }
    }

    /// <summary>
    /// Makes sure that the kind byte and the class agree before anything is created. A Collection
    /// element naming a class of dictionary shape is refused here, and the casts after
    /// CreateInstance in ReadBody rely on that.
    /// </summary>
    private TypeShape ShapeFor(int typeIndex, Type declared, TypeShape? declaredShape, ShapeKind expected)
    {
        var shape = ResolveShape(typeIndex, declared, declaredShape);
        if (shape.Kind != expected)
        {
            throw cursor.Damaged($"{shape.Type} stored as {expected}");
        }

        return shape;
    }

    /// <summary>
    /// Reads what follows a header the caller has already consumed. The declared type is that of
    /// the place being filled; it decides the class when none is stored and whether null is
    /// acceptable. A null declaredShape only means that the shape is looked up when needed.
    /// </summary>
    private object? ReadBody(ElementKind kind, int typeIndex, Type declared, TypeShape? declaredShape)
    {
        switch (kind)
        {
            case ElementKind.Null:
                return NullFor(declared);

            case ElementKind.SimpleValue:
            {
                // One marker byte precedes the value: 0 for null with nothing after it, 1 for a
                // value that follows.
                var flag = cursor.ReadByte();
                if (flag == 0)
                {
                    return NullFor(declared);
                }

                if (flag != 1)
                {
                    throw cursor.Damaged($"value marker {flag}");
                }

                var shape = ResolveShape(typeIndex, declared, declaredShape);
                if (shape.Kind != ShapeKind.Simple)
                {
                    throw cursor.Damaged($"{shape.Type} stored as a simple value");
                }

                return ReadSimple(shape);
            }

            case ElementKind.ComplexObject:
            case ElementKind.ComplexObjectWithId:
            {
                // Nested elements recurse, so a deep payload could exhaust the stack, which would
                // end the process. This call throws a catchable exception while there is still
                // room.
                RuntimeHelpers.EnsureSufficientExecutionStack();
                var id = kind == ElementKind.ComplexObjectWithId ? cursor.ReadCompact() : 0;
                var shape = ShapeFor(typeIndex, declared, declaredShape, ShapeKind.Complex);
                var value = shape.CreateInstance();
                // Must come before ReadMembers: a field below may refer back to this very object.
                // A struct is held here as a box; the setters write into that box, and the same
                // box is returned.
                if (kind == ElementKind.ComplexObjectWithId) Register(id, value);
                ReadMembers(shape, value);
                return value;
            }

            case ElementKind.Collection:
            case ElementKind.CollectionWithId:
            {
                RuntimeHelpers.EnsureSufficientExecutionStack();
                var withId = kind == ElementKind.CollectionWithId;
                var id = withId ? cursor.ReadCompact() : 0;
                var shape = ShapeFor(typeIndex, declared, declaredShape, ShapeKind.Collection);
                var list = (IList)shape.CreateInstance();
                if (withId) Register(id, list);
                // A types-table index stands here in the payload. The item type comes from the
                // shape instead, but the bytes must be consumed or everything after them would be
                // misread.
                ReadTypeIndex();
                // Fields of the collection object itself come before its items.
                ReadMembers(shape, list);
                var count = cursor.ReadCount(MinElementBytes);
                // Null means that the item types do not qualify for the typed loop, and the
                // general loop below boxes each item.
                if (FastItems(shape) is { } fastList)
                {
                    fastList(this, list, count);
                    return list;
                }

                var elementType = shape.ElementType!;
                var elementShape = shape.ElementShape;
                for (var i = 0; i < count; i++)
                {
                    var k = ReadHeader(out _, out var t);
                    list.Add(ReadBody(k, t, elementType, elementShape));
                }

                return list;
            }

            case ElementKind.Dictionary:
            case ElementKind.DictionaryWithId:
            {
                RuntimeHelpers.EnsureSufficientExecutionStack();
                var withId = kind == ElementKind.DictionaryWithId;
                var id = withId ? cursor.ReadCompact() : 0;
                var shape = ShapeFor(typeIndex, declared, declaredShape, ShapeKind.Dictionary);
                var dictionary = (IDictionary)shape.CreateInstance();
                if (withId) Register(id, dictionary);
                // Two indexes are stepped over here, one more than for a list; key and value types
                // come from the shape.
                ReadTypeIndex();
                ReadTypeIndex();
                ReadMembers(shape, dictionary);
                // An entry is two elements, a key and a value, so it takes at least 6 bytes.
                var count = cursor.ReadCount(MinElementBytes * 2);
                if (FastItems(shape) is { } fastDictionary)
                {
                    fastDictionary(this, dictionary, count);
                    return dictionary;
                }

                for (var i = 0; i < count; i++)
                {
                    var k = ReadHeader(out _, out var t);
                    var key = ReadBody(k, t, shape.KeyType!, shape.KeyShape) ?? throw cursor.Damaged("a dictionary key is none");
                    k = ReadHeader(out _, out t);
                    var value = ReadBody(k, t, shape.ValueType!, shape.ValueShape);
                    // Checked before Add, so that a repeated key is reported as damage to the
                    // payload instead of an ArgumentException from the dictionary.
                    if (dictionary.Contains(key))
                    {
                        throw cursor.Damaged($"the dictionary key {key} appears twice");
                    }

                    dictionary.Add(key, value);
                }

                return dictionary;
            }

            case ElementKind.SingleArray:
            case ElementKind.SingleArrayWithId:
            {
                RuntimeHelpers.EnsureSufficientExecutionStack();
                var withId = kind == ElementKind.SingleArrayWithId;
                var id = withId ? cursor.ReadCompact() : 0;
                var shape = ShapeFor(typeIndex, declared, declaredShape, ShapeKind.SingleArray);
                ReadTypeIndex();
                var lower = cursor.ReadCompact();
                var count = cursor.ReadCount(MinElementBytes);
                var elementType = shape.ElementType!;
                // Tells an ordinary zero-based array from the one-dimensional kind that carries
                // its own lower bound. The runtime treats them as different types, and only the
                // second may have a bound other than 0.
                var vector = shape.Type == elementType.MakeArrayType();
                if (vector && lower != 0)
                {
                    throw cursor.Damaged($"lower bound {lower} of {shape.Type}");
                }

                var array = vector ? Array.CreateInstance(elementType, count) : Array.CreateInstance(elementType, [count], [lower]);
                if (withId) Register(id, array);
                if (vector && FastItems(shape) is { } fastArray)
                {
                    fastArray(this, array, count);
                    return array;
                }

                // The cast succeeds for arrays of reference types and gives null for arrays such
                // as int[], whose items go through the slower SetValue, which unboxes them.
                var objectArray = array as object?[];
                var elementShape = shape.ElementShape;
                for (var i = 0; i < count; i++)
                {
                    var k = ReadHeader(out _, out var t);
                    var item = ReadBody(k, t, elementType, elementShape);
                    if (objectArray != null && vector)
                    {
                        objectArray[i] = item;
                    }
                    else
                    {
                        // Positions count from the lower bound: with a bound of 1, the first item
                        // goes to index 1.
                        array.SetValue(item, lower + i);
                    }
                }

                return array;
            }

            case ElementKind.MultiArray:
            case ElementKind.MultiArrayWithId:
            {
                RuntimeHelpers.EnsureSufficientExecutionStack();
                var withId = kind == ElementKind.MultiArrayWithId;
                var id = withId ? cursor.ReadCompact() : 0;
                var shape = ShapeFor(typeIndex, declared, declaredShape, ShapeKind.MultiArray);
                ReadTypeIndex();
                var rank = cursor.ReadCompact();
                // Checked before the rank is used to size the two arrays below.
                if (rank != shape.Type.GetArrayRank())
                {
                    throw cursor.Damaged($"{rank} dimensions for {shape.Type}");
                }

                var lengths = new int[rank];
                var lowers = new int[rank];
                long total = 1;
                for (var d = 0; d < rank; d++)
                {
                    lengths[d] = cursor.ReadCompact();
                    lowers[d] = cursor.ReadCompact();
                    if (lengths[d] < 0)
                    {
                        throw cursor.Damaged($"dimension length {lengths[d]}");
                    }

                    // The running product is checked after each dimension and before anything is
                    // allocated. With 5,000 bytes left, 1,000 by 1,000 passes the first round and
                    // is refused in the second at 1,000,000. Stopping there also keeps the next
                    // multiplication within a long.
                    total *= lengths[d];
                    if (total > cursor.Remaining)
                    {
                        throw cursor.Damaged("array larger than the payload");
                    }
                }

                var count = cursor.ReadCount(MinElementBytes);
                // Fewer items than places is valid: each item carries its own position, and places
                // not mentioned keep the element type's default.
                if (count > total)
                {
                    throw cursor.Damaged($"{count} items for {total} places");
                }

                var array = Array.CreateInstance(shape.ElementType!, lengths, lowers);
                if (withId) Register(id, array);
                var index = new int[rank];
                for (var i = 0; i < count; i++)
                {
                    // Each item starts with the number of its indexes, which must match the rank,
                    // followed by one index per dimension.
                    if (cursor.ReadCompact() != rank)
                    {
                        throw cursor.Damaged("item index count");
                    }

                    for (var d = 0; d < rank; d++)
                    {
                        index[d] = cursor.ReadCompact();
                        // With a lower bound of 5 and a length of 3, indexes 5 to 7 pass; 8 is
                        // refused because 8 - 5 = 3.
                        if (index[d] < lowers[d] || index[d] - lowers[d] >= lengths[d])
                        {
                            throw cursor.Damaged($"item index {index[d]}");
                        }
                    }

                    var k = ReadHeader(out _, out var t);
                    array.SetValue(ReadBody(k, t, shape.ElementType!, shape.ElementShape), index);
                }

                return array;
            }

            case ElementKind.Reference:
            {
                // The target must have been registered earlier in the payload. It may still be
                // under construction, as when a child points to its parent.
                var id = cursor.ReadCompact();
                if (!objects.TryGetValue(id, out var value))
                {
                    throw cursor.Damaged($"reference to unknown identifier {id}");
                }

                // The type index in a reference's header plays no part; the object found is tested
                // against the place itself.
                if (!declared.IsInstanceOfType(value))
                {
                    throw cursor.Damaged($"reference to a {value.GetType()} for a place of type {declared}");
                }

                return value;
            }

            default:
                throw cursor.Damaged($"element kind {(byte)kind}");
        }
    }

    /// <summary>
    /// Gives null for reference types and Nullable places. For a place such as int, null is damage,
    /// because there is nothing it could be stored as.
    /// </summary>
    private object? NullFor(Type declared)
    {
        if (declared.IsValueType && Nullable.GetUnderlyingType(declared) == null)
        {
            throw cursor.Damaged($"none for a place of type {declared}");
        }

        return null;
    }

    /// <summary>
    /// Fills the fields that the payload lists, each found by name. Fields not listed keep what
    /// CreateInstance left in them, and a name the shape does not know ends the read.
    /// </summary>
    private void ReadMembers(TypeShape shape, object target)
    {
        var count = cursor.ReadCount(MinElementBytes);
        if (count == 0)
        {
            return;
        }

        if (!memberMaps.TryGetValue(shape, out var map))
        {
            // Indexed directly by the header's name index, which ReadHeader has already checked
            // against the same length.
            map = new MemberShape?[names.Length];
            memberMaps.Add(shape, map);
        }

        Dictionary<string, int>? repeats = null;
        for (var i = 0; i < count; i++)
        {
            var kind = ReadHeader(out var nameIndex, out var typeIndex);
            var member = map[nameIndex];
            if (member == null)
            {
                var name = names[nameIndex];
                if (!shape.MembersByName.TryGetValue(name, out var candidates))
                {
                    throw new BinaryPayloadException($"{shape.Type} has no stored field '{name}'.");
                }

                if (candidates.Length == 1)
                {
                    // Only a name with a single candidate is cached. For a shared name the right
                    // field depends on how often it has come up in this object, so it is worked
                    // out each time.
                    member = map[nameIndex] = candidates[0];
                }
                else
                {
                    // A field hidden by a derived class's field of the same name: they come in declaration order.
                    repeats ??= new Dictionary<string, int>(StringComparer.Ordinal);
                    // Leaves seen at 0 the first time. With two candidates, the first occurrence
                    // takes candidates[0], the second candidates[1], and a third is refused.
                    repeats.TryGetValue(name, out var seen);
                    if (seen >= candidates.Length)
                    {
                        throw cursor.Damaged($"field '{name}' repeated");
                    }

                    member = candidates[seen];
                    repeats[name] = seen + 1;
                }
            }

            // The shortcuts need an element without a stored class; with one, ReadBody has to
            // resolve and check it.
            if (kind == ElementKind.SimpleValue && noClass[typeIndex])
            {
                // TypedSet is null for init-only fields and for types without a typed accessor.
                // Those fall through to the general path, where the value is boxed.
                if (member.TypedSet != null)
                {
                    ExpectValueMarker();
                    ReadFastInto(member, target);
                    continue;
                }

                if (member.IsStringField)
                {
                    member.Set(target, cursor.ReadByte() switch
                    {
                        0 => null,
                        1 => cursor.ReadUtf8(),
                        var b => throw cursor.Damaged($"value marker {b}"),
                    });
                    continue;
                }
            }

            member.Set(target, ReadBody(kind, typeIndex, member.FieldType, member.DeclaredShape));
        }
    }

    /// <summary>
    /// Used where the field is a non-nullable value type, so the marker 0 for null is refused along
    /// with unknown markers.
    /// </summary>
    private void ExpectValueMarker()
    {
        var flag = cursor.ReadByte();
        if (flag != 1)
        {
            throw cursor.Damaged($"value marker {flag} for a value-type place");
        }
    }

    /// <summary>
    /// Unsafe.As performs no type check, so each case must name the exact delegate type that
    /// MemberShape built for that code. A wrong pairing would not throw a cast error but call the
    /// setter with a mismatched argument.
    /// </summary>
    private void ReadFastInto(MemberShape m, object target)
    {
        var set = m.TypedSet!;
        switch (m.FastCode)
        {
            case SimpleCode.Boolean: Unsafe.As<Action<object, bool>>(set)(target, SimpleValues.ReadBoolean(cursor)); break;
            case SimpleCode.Byte: Unsafe.As<Action<object, byte>>(set)(target, cursor.ReadByte()); break;
            case SimpleCode.SByte: Unsafe.As<Action<object, sbyte>>(set)(target, (sbyte)cursor.ReadByte()); break;
            case SimpleCode.Char: Unsafe.As<Action<object, char>>(set)(target, (char)cursor.ReadUInt16()); break;
            case SimpleCode.Int16: Unsafe.As<Action<object, short>>(set)(target, cursor.ReadInt16()); break;
            case SimpleCode.UInt16: Unsafe.As<Action<object, ushort>>(set)(target, cursor.ReadUInt16()); break;
            case SimpleCode.Int32:
            // MemberShape gives an enum field this code only if its underlying type is int, and
            // builds its setter for int, so both cases share one delegate type.
            case SimpleCode.Enum: Unsafe.As<Action<object, int>>(set)(target, cursor.ReadInt32()); break;
            case SimpleCode.UInt32: Unsafe.As<Action<object, uint>>(set)(target, cursor.ReadUInt32()); break;
            case SimpleCode.Int64: Unsafe.As<Action<object, long>>(set)(target, cursor.ReadInt64()); break;
            case SimpleCode.UInt64: Unsafe.As<Action<object, ulong>>(set)(target, cursor.ReadUInt64()); break;
            case SimpleCode.Single: Unsafe.As<Action<object, float>>(set)(target, cursor.ReadSingle()); break;
            case SimpleCode.Double: Unsafe.As<Action<object, double>>(set)(target, cursor.ReadDouble()); break;
            case SimpleCode.Decimal: Unsafe.As<Action<object, decimal>>(set)(target, cursor.ReadDecimal()); break;
            case SimpleCode.DateTime: Unsafe.As<Action<object, DateTime>>(set)(target, SimpleValues.ReadDateTime(cursor)); break;
            case SimpleCode.TimeSpan: Unsafe.As<Action<object, TimeSpan>>(set)(target, new TimeSpan(cursor.ReadInt64())); break;
            case SimpleCode.Guid: Unsafe.As<Action<object, Guid>>(set)(target, cursor.ReadGuid()); break;
            default: throw new BinaryPayloadException($"Unknown simple type: {m.FieldType}");
        }
    }

    /// <summary>
    /// Finds the typed item loop for a shape and keeps it on the shape, so the reflection is not
    /// repeated for each collection. The separate flag lets a null result be remembered too. The
    /// delegate takes the reader as its first argument, so it is not tied to the instance that
    /// created it.
    /// </summary>
    private static Action<PayloadReader, object, int>? FastItems(TypeShape shape)
    {
        if (!shape.FastItemsReaderResolved)
        {
            var args = shape.FastItemTypes();
            var name = args == null ? null
                : shape.Kind == ShapeKind.SingleArray ? nameof(ReadArrayFast)
                : shape.Kind == ShapeKind.Collection ? nameof(ReadListFast)
                : nameof(ReadEntriesFast);
            // The lookup is by name alone, so adding an overload of one of these three methods
            // would make it ambiguous.
            shape.FastItemsReader = name == null ? null : typeof(PayloadReader)
                .GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!
                .MakeGenericMethod(args!).CreateDelegate<Action<PayloadReader, object, int>>();
            shape.FastItemsReaderResolved = true;
        }

        return (Action<PayloadReader, object, int>?)shape.FastItemsReader;
    }

    private void ReadListFast<T>(object target, int count)
    {
        var list = (List<T>)target;
        // Reserving up front avoids regrowth. The count came from ReadCount, which has already
        // bounded it by the bytes left.
        list.Capacity = count;
        for (var i = 0; i < count; i++)
        {
            list.Add(ReadItemFast<T>());
        }
    }

    /// <summary>
    /// The caller created the array with exactly this count, so no index can fall outside it.
    /// </summary>
    private void ReadArrayFast<T>(object target, int count)
    {
        var array = (T[])target;
        for (var i = 0; i < count; i++)
        {
            array[i] = ReadItemFast<T>();
        }
    }

    private void ReadEntriesFast<TKey, TValue>(object target, int count) where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)target;
        dictionary.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            var key = ReadItemFast<TKey>() ?? throw cursor.Damaged("a dictionary key is none");
            var value = ReadItemFast<TValue>();
            // TryAdd tests and inserts in one lookup; a repeated key is refused as in the general
            // loop of ReadBody.
            if (!dictionary.TryAdd(key, value))
            {
                throw cursor.Damaged($"the dictionary key {key} appears twice");
            }
        }
    }

    /// <summary>An item of an exact simple type: its own class is never stored, so only the value or none can come.</summary>
    private T ReadItemFast<T>()
    {
        var kind = ReadHeader(out _, out var typeIndex);
        if (kind == ElementKind.SimpleValue && noClass[typeIndex])
        {
            var flag = cursor.ReadByte();
            if (flag == 1)
            {
                return SimpleValues.Read<T>(cursor);
            }

            if (flag != 0)
            {
                throw cursor.Damaged($"value marker {flag}");
            }

            // NullFor throws when T is a non-nullable value type, so the cast only meets null
            // where T can hold it.
            return (T)NullFor(typeof(T))!;
        }

        // Other kinds, such as Null or Reference, and elements with a stored class take the
        // general path and come back boxed.
        return (T)ReadBody(kind, typeIndex, typeof(T), null)!;
    }

    /// <summary>
    /// The boxing counterpart of ReadFastInto and SimpleValues.Read. The same field can be read by
    /// either route, so a change to a type's encoding has to be made in all of them.
    /// </summary>
    private object ReadSimple(TypeShape shape)
    {
        switch (shape.Simple)
        {
            case SimpleCode.String: return cursor.ReadUtf8();
            case SimpleCode.Boolean:
                return cursor.ReadByte() switch
                {
                    0 => false,
                    1 => true,
                    var b => throw cursor.Damaged($"boolean {b}"),
                };
            case SimpleCode.Byte: return cursor.ReadByte();
            case SimpleCode.SByte: return (sbyte)cursor.ReadByte();
            case SimpleCode.Char: return (char)cursor.ReadUInt16();
            case SimpleCode.Int16: return cursor.ReadInt16();
            case SimpleCode.UInt16: return cursor.ReadUInt16();
            case SimpleCode.Int32: return cursor.ReadInt32();
            case SimpleCode.UInt32: return cursor.ReadUInt32();
            case SimpleCode.Int64: return cursor.ReadInt64();
            case SimpleCode.UInt64: return cursor.ReadUInt64();
            case SimpleCode.Single: return cursor.ReadSingle();
            case SimpleCode.Double: return cursor.ReadDouble();
            case SimpleCode.Decimal: return cursor.ReadDecimal();
            case SimpleCode.DateTime:
            {
                var ticks = cursor.ReadInt64();
                // The DateTime constructor throws ArgumentOutOfRangeException outside this range;
                // testing first reports bad ticks as damage. The result has an unspecified kind.
                return ticks is >= 0 and <= 3155378975999999999 ? new DateTime(ticks) : throw cursor.Damaged($"date-time ticks {ticks}");
            }

            case SimpleCode.TimeSpan: return new TimeSpan(cursor.ReadInt64());
            case SimpleCode.Guid: return cursor.ReadGuid();
            // The stored form is 32 bits, turned into a boxed value of the enum type. A number
            // without a named member is accepted as it is.
            case SimpleCode.Enum: return Enum.ToObject(shape.Type, cursor.ReadInt32());
            case SimpleCode.Type:
            {
                // The name stands in the value itself, not in the types table, so it is converted
                // each time it occurs. A converter failure and a null result both end in
                // BinaryPayloadException, as in Named.
                var typeName = cursor.ReadUtf8();
                Type? type;
                try
                {
                    type = converter.ConvertToType(typeName);
                }
                catch (Exception e)
                {
                    throw new BinaryPayloadException($"The class name '{typeName}' does not resolve: {e.Message}", e);
                }

                return type ?? throw new BinaryPayloadException($"The class name '{typeName}' does not resolve.");
            }

            // The inner call runs first and reads the length, limited to the bytes left; the outer
            // one then copies that many bytes.
            case SimpleCode.ByteArray: return cursor.ReadBytes(cursor.ReadCount(1));
            default: throw new BinaryPayloadException($"Unknown simple type: {shape.Type}");
        }
    }
}
