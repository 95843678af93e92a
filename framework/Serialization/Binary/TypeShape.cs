using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Kestrane.Serialization.Binary;

/// <summary>
/// What the serializer knows about one class: its payload kind, its stored fields with fast accessors and how to
/// create it. Built once per class and kept for the process.
/// </summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Shapes = new();

    public readonly Type Type;
    public readonly ShapeKind Kind;
    public readonly SimpleCode Simple;
    public readonly bool IsValueType;
    /// <summary>Stored fields, the class's own first, then each base class's.</summary>
    public readonly MemberShape[] Members;
    /// <summary>Indexes into <see cref="Members"/> of the fields that may hold a non-simple value.</summary>
    public readonly int[] ReferenceMembers;
    public readonly Dictionary<string, MemberShape[]> MembersByName;
    /// <summary>
    /// Where a detached snapshot keeps each member's value: simple value-type fields as 64-bit slots (two for
    /// decimal and Guid), every other field as an object slot.
    /// </summary>
    public readonly int[] RawSlots = [], RefSlots = [];
    public readonly int RawSlotCount, RefSlotCount;
    /// <summary>Element type of an array or collection; key and value types of a dictionary.</summary>
    public readonly Type? ElementType;
    public readonly Type? KeyType;
    public readonly Type? ValueType;
    public readonly string? UnsupportedReason;
    /// <summary>Items, keys or values that are all simple, so a graph walk can pass them by.</summary>
    public readonly bool ItemsSimple, KeysSimple, ValuesSimple;

    /// <summary>
    /// For List&lt;T&gt;, T[] and Dictionary&lt;K, V&gt; of exact simple types: the item writer and reader that skip
    /// boxing. Set lazily by the writer and reader.
    /// </summary>
    internal Action<PayloadWriter, object>? FastItemsWriter;
    internal bool FastItemsWriterResolved;
    internal Delegate? FastItemsReader;
    internal bool FastItemsReaderResolved;

    /// <summary>The exact simple item types of a List&lt;T&gt;, T[] or Dictionary&lt;K, V&gt; whose items can skip boxing; null otherwise.</summary>
    public Type[]? FastItemTypes()
    {
        if (Kind == ShapeKind.SingleArray && Type == ElementType!.MakeArrayType() && SimpleValues.IsFast(ElementType))
        {
            return [ElementType];
        }

        if (!Type.IsGenericType)
        {
            return null;
        }

        var definition = Type.GetGenericTypeDefinition();
        var args = Type.GetGenericArguments();
        if (definition == typeof(List<>) && SimpleValues.IsFast(args[0]))
        {
            return args;
        }

        return definition == typeof(Dictionary<,>) && SimpleValues.IsFast(args[0]) && SimpleValues.IsFast(args[1]) ? args : null;
    }

    private Action<object, long[], int, object?[], int>? capture;

    private Func<object>? factory;
    private TypeShape? elementShape, keyShape, valueShape;
    private Func<object, object>? snapshotCopy;
    private bool snapshotCopyResolved;

    // Used only by the writer, which runs under the serializer's lock: the class's types-table index in the payload
    // being written, valid while WriteStamp equals that payload's stamp.
    internal int WriteStamp;
    internal int WriteTypeIndex;

    /// <summary>Shapes of the declared item, key and value types, for the class comparison of each item.</summary>
    public TypeShape ElementShape => elementShape ??= OfDeclared(ElementType ?? typeof(object));
    public TypeShape KeyShape => keyShape ??= OfDeclared(KeyType ?? typeof(object));
    public TypeShape ValueShape => valueShape ??= OfDeclared(ValueType ?? typeof(object));

    /// <summary>Whether every value of the declared type is simple (and immutable), so a graph walk can pass it by.</summary>
    public static bool HoldsOnlySimpleValues(Type declared)
    {
        var t = DeclaredForComparison(declared);
        return t != typeof(object) && SimpleCodeOf(t) is not (SimpleCode.None or SimpleCode.ByteArray);
    }

    /// <summary>The shape a place of the declared type is compared against (nullable places by their underlying type).</summary>
    public static TypeShape OfDeclared(Type declared) => Of(DeclaredForComparison(declared));

    public static TypeShape Of(Type type) => Shapes.TryGetValue(type, out var shape) ? shape : Shapes.GetOrAdd(type, static t => new TypeShape(t));

    private TypeShape(Type type)
    {
        Type = type;
        IsValueType = type.IsValueType;
        Members = [];
        ReferenceMembers = [];
        RawSlots = [];
        RefSlots = [];
        MembersByName = new Dictionary<string, MemberShape[]>(StringComparer.Ordinal);

        Simple = SimpleCodeOf(type);
        if (Simple != SimpleCode.None)
        {
            Kind = ShapeKind.Simple;
            return;
        }

        if (type == typeof(IntPtr) || type == typeof(UIntPtr) || type.IsPointer || type.IsByRef || type.IsByRefLike)
        {
            Kind = ShapeKind.Unsupported;
            UnsupportedReason = $"Unknown simple type: {type}";
            return;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            Kind = ShapeKind.Unsupported;
            UnsupportedReason = $"Delegates cannot be stored: {type}";
            return;
        }

        if (type.IsArray)
        {
            ElementType = type.GetElementType();
            ItemsSimple = HoldsOnlySimpleValues(ElementType!);
            Kind = type.GetArrayRank() == 1 ? ShapeKind.SingleArray : ShapeKind.MultiArray;
            return;
        }

        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            Kind = ShapeKind.Dictionary;
            var generic = FindGenericInterface(type, typeof(IDictionary<,>));
            KeyType = generic?.GetGenericArguments()[0] ?? typeof(object);
            ValueType = generic?.GetGenericArguments()[1] ?? typeof(object);
            KeysSimple = HoldsOnlySimpleValues(KeyType);
            ValuesSimple = HoldsOnlySimpleValues(ValueType);
        }
        else if (typeof(IList).IsAssignableFrom(type))
        {
            Kind = ShapeKind.Collection;
            ElementType = FindGenericInterface(type, typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);
            ItemsSimple = HoldsOnlySimpleValues(ElementType);
        }
        else
        {
            Kind = ShapeKind.Complex;
            if (typeof(IEnumerable).IsAssignableFrom(type))
            {
                // Sets, queues, stacks and linked lists have no place in the layout; said once per class, so a lost
                // save of their items is never silent.
                Log.Error($"Binary payload: {type} is stored as an object of its fields only; its items are not stored. Keep them in a list or an array.");
            }
        }

        Members = StoredFields(type).Select(f => new MemberShape(f)).ToArray();
        RawSlots = new int[Members.Length];
        RefSlots = new int[Members.Length];
        for (var i = 0; i < Members.Length; i++)
        {
            if (Members[i].FastCode != SimpleCode.None)
            {
                RawSlots[i] = RawSlotCount;
                RawSlotCount += Members[i].FastCode is SimpleCode.Decimal or SimpleCode.Guid ? 2 : 1;
            }
            else
            {
                RefSlots[i] = RefSlotCount++;
            }
        }

        ReferenceMembers = Enumerable.Range(0, Members.Length).Where(i => !Members[i].IsSimpleField).ToArray();
        foreach (var group in Members.GroupBy(m => m.Name))
        {
            MembersByName[group.Key] = group.ToArray();
        }
    }

    private static Type? FindGenericInterface(Type type, Type definition)
    {
        if (type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == definition)
        {
            return type;
        }

        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);
    }

    /// <summary>Public instance fields and those carrying the serialize-field marker, minus non-serialized ones; own class first.</summary>
    private static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        foreach (var f in Kestrane.Utility.ReflectionUtility.GetAllFieldsForType(type))
        {
            if (!f.IsPublic && !f.IsDefined(typeof(Loom.SerializeFieldAttribute), true))
            {
                continue;
            }

            if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(Loom.NonSerializedFieldAttribute), true))
            {
                continue;
            }

            yield return f;
        }
    }

    public static SimpleCode SimpleCodeOf(Type type)
    {
        if (type.IsEnum)
        {
            return SimpleCode.Enum;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.String: return SimpleCode.String;
            case TypeCode.Boolean: return SimpleCode.Boolean;
            case TypeCode.Byte: return SimpleCode.Byte;
            case TypeCode.SByte: return SimpleCode.SByte;
            case TypeCode.Char: return SimpleCode.Char;
            case TypeCode.Int16: return SimpleCode.Int16;
            case TypeCode.UInt16: return SimpleCode.UInt16;
            case TypeCode.Int32: return SimpleCode.Int32;
            case TypeCode.UInt32: return SimpleCode.UInt32;
            case TypeCode.Int64: return SimpleCode.Int64;
            case TypeCode.UInt64: return SimpleCode.UInt64;
            case TypeCode.Single: return SimpleCode.Single;
            case TypeCode.Double: return SimpleCode.Double;
            case TypeCode.Decimal: return SimpleCode.Decimal;
            case TypeCode.DateTime: return SimpleCode.DateTime;
        }

        if (type == typeof(TimeSpan)) return SimpleCode.TimeSpan;
        if (type == typeof(Guid)) return SimpleCode.Guid;
        if (type == typeof(byte[])) return SimpleCode.ByteArray;
        if (typeof(Type).IsAssignableFrom(type)) return SimpleCode.Type;
        return SimpleCode.None;
    }

    /// <summary>The class a value is stored under: a class object always counts as <see cref="System.Type"/>.</summary>
    public static Type StoredClassOf(object value) => value is Type ? typeof(Type) : value.GetType();

    /// <summary>Nullable places hold their underlying value, so the class is compared without the wrapper.</summary>
    public static Type DeclaredForComparison(Type declared) => Nullable.GetUnderlyingType(declared) ?? declared;

    /// <summary>
    /// Copies every member value of an object into a snapshot's slots in one compiled step: simple value-type
    /// fields as 64-bit slots (as <see cref="RawSlots"/> places them), the others as object slots.
    /// </summary>
    public Action<object, long[], int, object?[], int> Capture => capture ??= BuildCapture();

    private Action<object, long[], int, object?[], int> BuildCapture()
    {
        var dm = new DynamicMethod("capture_" + Type.Name, typeof(void),
            [typeof(object), typeof(long[]), typeof(int), typeof(object?[]), typeof(int)], typeof(TypeShape).Module, true);
        var il = dm.GetILGenerator();
        for (var i = 0; i < Members.Length; i++)
        {
            var m = Members[i];
            var f = m.Field;
            if (m.FastCode != SimpleCode.None)
            {
                // The raw slot's index and the owner, for a store helper or for the field read below.
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldc_I4, RawSlots[i]);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, f.DeclaringType!);
                if (m.FastCode is SimpleCode.Decimal or SimpleCode.Guid)
                {
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Call, typeof(TypeShape).GetMethod(m.FastCode == SimpleCode.Decimal ? nameof(StoreDecimal) : nameof(StoreGuid),
                        BindingFlags.NonPublic | BindingFlags.Static)!);
                    continue;
                }

                switch (m.FastCode)
                {
                    case SimpleCode.DateTime:
                    case SimpleCode.TimeSpan:
                        il.Emit(OpCodes.Ldflda, f);
                        il.Emit(OpCodes.Call, f.FieldType.GetProperty("Ticks")!.GetMethod!);
                        break;
                    case SimpleCode.Single:
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Call, typeof(BitConverter).GetMethod(nameof(BitConverter.SingleToInt32Bits))!);
                        il.Emit(OpCodes.Conv_I8);
                        break;
                    case SimpleCode.Double:
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Call, typeof(BitConverter).GetMethod(nameof(BitConverter.DoubleToInt64Bits))!);
                        break;
                    case SimpleCode.Int64:
                    case SimpleCode.UInt64:
                        il.Emit(OpCodes.Ldfld, f);
                        break;
                    case SimpleCode.Boolean:
                    case SimpleCode.Byte:
                    case SimpleCode.Char:
                    case SimpleCode.UInt16:
                    case SimpleCode.UInt32:
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Conv_U8);
                        break;
                    default:
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Conv_I8);
                        break;
                }

                il.Emit(OpCodes.Stelem_I8);
                continue;
            }

            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldarg_S, (byte)4);
            il.Emit(OpCodes.Ldc_I4, RefSlots[i]);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldfld, f);
            if (f.FieldType.IsValueType)
            {
                il.Emit(OpCodes.Box, f.FieldType);
            }

            il.Emit(OpCodes.Stelem_Ref);
        }

        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, long[], int, object?[], int>>();
    }

    private static void StoreDecimal(long[] raw, int at, decimal value)
    {
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(value, bits);
        raw[at] = (uint)bits[0] | ((long)bits[1] << 32);
        raw[at + 1] = (uint)bits[2] | ((long)bits[3] << 32);
    }

    private static void StoreGuid(long[] raw, int at, Guid value)
    {
        Span<byte> bytes = stackalloc byte[16];
        value.TryWriteBytes(bytes);
        raw[at] = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes);
        raw[at + 1] = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]);
    }

    /// <summary>A new instance: the parameterless constructor when there is one, else an instance without constructor run.</summary>
    public object CreateInstance()
    {
        var f = factory ??= BuildFactory(Type);
        return f();
    }

    private static Func<object> BuildFactory(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            throw new BinaryPayloadException($"Cannot create an instance of {type}.");
        }

        if (type.IsValueType)
        {
            return () => Activator.CreateInstance(type)!;
        }

        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null)
        {
            return () => RuntimeHelpers.GetUninitializedObject(type);
        }

        var dm = new DynamicMethod("new_" + type.Name, typeof(object), Type.EmptyTypes, typeof(TypeShape).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object>>();
    }

    /// <summary>
    /// A private copy of a collection's items for a snapshot, typed for the common list and dictionary classes so
    /// their values are not boxed on the calling thread; null when the class has no such copy.
    /// </summary>
    public Func<object, object>? SnapshotCopy
    {
        get
        {
            if (!snapshotCopyResolved)
            {
                snapshotCopy = BuildSnapshotCopy();
                snapshotCopyResolved = true;
            }

            return snapshotCopy;
        }
    }

    private Func<object, object>? BuildSnapshotCopy()
    {
        if (!Type.IsGenericType)
        {
            return null;
        }

        var definition = Type.GetGenericTypeDefinition();
        var args = Type.GetGenericArguments();
        string? name = definition == typeof(List<>) ? nameof(CopyList)
            : definition == typeof(Dictionary<,>) ? nameof(CopyDictionary)
            : null;
        if (name == null)
        {
            return null;
        }

        var method = typeof(TypeShape).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
        return method.CreateDelegate<Func<object, object>>();
    }

    // Copies are plain arrays: the writer only enumerates them, so no list or hash table needs rebuilding.
    private static object CopyList<T>(object list) => ((List<T>)list).ToArray();

    private static object CopyDictionary<TKey, TValue>(object dictionary) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)dictionary;
        if (SimpleValues.IsFast(typeof(TKey)) && SimpleValues.IsFast(typeof(TValue)))
        {
            var pairs = new KeyValuePair<TKey, TValue>[source.Count];
            ((ICollection<KeyValuePair<TKey, TValue>>)source).CopyTo(pairs, 0);
            return pairs;
        }

        var entries = new System.Collections.DictionaryEntry[source.Count];
        var i = 0;
        foreach (var pair in source)
        {
            entries[i++] = new System.Collections.DictionaryEntry(pair.Key, pair.Value);
        }

        return entries;
    }

    public override string ToString() => $"{Type} ({Kind})";
}
