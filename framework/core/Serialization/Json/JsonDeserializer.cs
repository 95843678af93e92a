/*
 * Turns a property tree, the framework's in-memory form of JSON, into an object of a requested
 * type by reflection. The public entry checks the tree, the nesting depth and an optional type
 * tag, then Read picks one path: raw tree, array, custom reader, list, dictionary or fields.
 * Nested trees go back through the entry with the same DeserializationArgs, so the checks run
 * again at each level, while plain values end in TryParseValueType, which turns text into a value.
 * The static caches are shared by all reads, but a DeserializationArgs belongs to one read,
 * because its depth counter changes as the read goes down and up.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.Serialization;
using Kestrane.Utility;

namespace Kestrane.Serialization.Json
{
    /// <summary>The reflection reader: objects from property trees by their serializable fields.</summary>
    public static class JsonDeserializer
    {
        /// <summary>
        /// Only a plain property under this key is looked at as a type tag; a nested tree stored
        /// under it is not.
        /// </summary>
        public const string InstanceTypeKey = "core_InstanceType";

        /// <summary>
        /// Keeps the outcome of each tag lookup by exact, case-sensitive name. A name that could
        /// not be resolved is kept as null, so later reads skip the lookup and its warning.
        /// </summary>
        private static readonly ConcurrentDictionary<string, Type?> TaggedTypes = new(StringComparer.Ordinal);

        /// <summary>
        /// Starts a new read with its depth at zero. Nested values must use the overload that takes
        /// args instead, or the depth count would start over at each level.
        /// </summary>
        public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? propertyTree) =>
            DeserializeFromPropertyTree(type, propertyTree, new DeserializationArgs());

        public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? propertyTree, DeserializationArgs args)
        {
            if (propertyTree == null)
            {
                // Exceptions.Throw is an ordinary call to the compiler, so the return after it
                // ends the method with null should the call come back. The other guards here
                // follow the same pattern.
                Exceptions.Throw(new ArgumentException("Property tree cannot be null", nameof(propertyTree)));
                return null;
            }

            // Depth is 0 for the root and n for a tree n levels below it, so a tree exactly
            // MaxDepth levels down is still read and the next one is refused.
            if (args.Depth > JsonParser.MaxDepth)
            {
                // Only a tree that contains itself gets here; the parser never builds one this deep.
                Exceptions.Throw(new InvalidOperationException($"Property tree nested deeper than {JsonParser.MaxDepth} levels can't be read"));
                return null;
            }

            if (propertyTree.Properties.TryGetValue(InstanceTypeKey, out var tag) && !string.IsNullOrEmpty(tag.Value))
            {
                var tagged = ResolveTag(tag.Value);
                // A caller who asks for a PropertyTree gets the tree itself, tag included, when
                // the tag names some other class or can't be resolved. Without this case a tag for
                // another class would only lead to the warning below.
                if (type == typeof(PropertyTree) && (tagged == null || !typeof(PropertyTree).IsAssignableFrom(tagged)))
                {
                    return propertyTree;
                }

                // A tag can narrow the requested type but never replace or supply it. With a
                // requested base class, a tag naming a derived class switches to the derived one;
                // with a requested type of null or object, the tag is ignored with a warning. An
                // unresolved tag leaves the requested type as it is.
                if (tagged != null && tagged != type)
                {
                    // Text from outside names the class; only a class the caller asked for (or one of its kinds) is built.
                    if (type != null && type != typeof(object) && type.IsAssignableFrom(tagged))
                    {
                        type = tagged;
                    }
                    else
                    {
                        Log.Warning(string.Format(CultureInfo.InvariantCulture,
                            "Ignoring {0} '{1}': it is not a kind of the requested type {2}", InstanceTypeKey, tag.Value, type?.FullName ?? "null"));
                    }
                }
            }

            // This check comes after the tag handling, yet a tag can't rescue a null type, since
            // the branch above accepts a tag only when a type was given.
            if (type == null)
            {
                Exceptions.Throw(new ArgumentException("Type cannot be null when deserializing object", nameof(type)));
                return null;
            }

            args.Depth++;
            try
            {
                return Read(type, propertyTree, args);
            }
            finally
            {
                // Runs on exceptions too, so the counter returns to the caller's level and the
                // same args stay usable for sibling trees.
                args.Depth--;
            }
        }

        /// <summary>Retired with the container type.</summary>
        public static object? DeserializeFromContainer(Type type, PropertyTree container) =>
            throw new NotSupportedException("This operation is no longer supported, due to Container being removed");

        /// <summary>
        /// The lookup runs inside GetOrAdd, so two threads meeting a new name together may both run
        /// it, but one result is kept. The listed exceptions become a cached null; any other
        /// exception passes to the caller and nothing is cached. IOException takes in the
        /// file-not-found and file-load errors of assembly loading.
        /// </summary>
        private static Type? ResolveTag(string name) =>
            TaggedTypes.GetOrAdd(name, static n =>
            {
                try
                {
                    return ReflectionUtility.GetTypeIncludingFormerNames(n);
                }
                catch (Exception e) when (e is TypeLoadException or IOException or ArgumentException or BadImageFormatException)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "Can't resolve {0} '{1}': {2}", InstanceTypeKey, n, e.Message));
                    return null;
                }
            });

        /// <summary>
        /// The order of the tests matters: object, PropertyTree and arrays must be settled before
        /// CreateInstance, because none of them is to be built as an empty instance and then
        /// filled.
        /// </summary>
        private static object? Read(Type type, PropertyTree tree, DeserializationArgs args)
        {
            if (type == typeof(object))
            {
                // With no type to go by, the layout decides: a sequential tree becomes object[],
                // any other a Dictionary<string, object>. Nested trees come back here with type
                // object, so the whole result is built of these two, with plain values left as
                // text: the number 5 arrives as the string "5".
                return tree.HasSequentialLayout ? ReadArray(typeof(object[]), tree, args) : ReadDictionary(typeof(Dictionary<string, object>), new Dictionary<string, object?>(), tree, args);
            }

            if (type == typeof(PropertyTree))
            {
                // Hands out the same instance, not a copy, so a change made through the result
                // also shows in the source tree.
                return tree;
            }

            if (type.IsArray)
            {
                return ReadArray(type, tree, args);
            }

            var instance = ReflectionUtility.CreateInstance(type);
            if (instance == null)
            {
                return null;
            }

            if (instance is ICustomJsonSerialization custom)
            {
                // A custom reader takes over completely: neither the field pass nor the
                // deserialization callback below runs for it.
                custom.Deserialize(tree);
                return custom;
            }

            // The first type argument is taken as the element type, so List<int> reads integers. A
            // non-generic class derived from List<int> fails this test and is read by its fields
            // instead. Lists return here, before the callback.
            if (type.IsGenericType && instance is IList list)
            {
                ReadList(type.GetGenericArguments()[0], list, tree, args);
                return list;
            }

            // A dictionary without known key and value types, such as Hashtable, goes to the field
            // pass.
            if (instance is IDictionary dictionary && DictionaryTypes(type) != null)
            {
                ReadDictionary(type, dictionary, tree, args);
            }
            else
            {
                ReadFields(type, instance, tree, args);
            }

            // Must stay after the filling above, so that the callback sees the object with its
            // nested values in place.
            if (instance is IDeserializationCallback callback)
            {
                callback.OnDeserialization(null);
            }

            return instance;
        }

        /// <summary>
        /// Finds key and value types, or null if there are none. Two type arguments on the class
        /// itself are taken as key and value in that order; otherwise the IDictionary&lt;,&gt;
        /// interface supplies them, so a non-generic class derived from Dictionary&lt;string,
        /// int&gt; gives string and int.
        /// </summary>
        private static Type[]? DictionaryTypes(Type type)
        {
            if (type.IsGenericType && type.GetGenericArguments() is { Length: 2 } direct)
            {
                return direct;
            }

            foreach (var i in type.GetInterfaces())
            {
                if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
                {
                    return i.GetGenericArguments();
                }
            }

            return null;
        }

        /// <summary>
        /// Goes through the keys of the tree, not the fields of the class. A field with no key
        /// keeps what CreateInstance gave it, and a key with no field is passed over. If two keys
        /// lead to one field, the later set stands, and nested trees come after plain properties.
        /// </summary>
        private static void ReadFields(Type type, object instance, PropertyTree tree, DeserializationArgs args)
        {
            var contract = TypeContract.For(type);
            if (!args.FieldCache.ContainsKey(type))
            {
                args.FieldCache[type] = JsonUtility.GetSerializableFields(type);
            }

            foreach (var (key, property) in tree.Properties)
            {
                var field = contract.FieldForKey(key);
                if (field == null)
                {
                    continue;
                }

                var text = property.Value;
                // KindOf also answers String for a property that is not a JsonProperty, hence the
                // extra type test below: in a string field such a property holding "null" sets
                // null, while a quoted JSON "null" keeps its four letters.
                var kind = KindOf(property);
                // A quoted "null" in a text field is that text; everywhere else "null" means none.
                if (text == "null" && !(field.FieldType == typeof(string) && kind == JsonObjectType.String && property is JsonProperty))
                {
                    // An explicit null overwrites a value set by the constructor: an int field
                    // becomes 0, a nullable or reference field null.
                    field.Set(instance, DefaultOf(field.FieldType));
                    continue;
                }

                // A text that does not parse still sets the field, to the fallback value: "abc"
                // for an int field logs an error and stores 0.
                field.Set(instance, GetSerializedValue(field.FieldType, text, field.Field.Name, kind));
            }

            foreach (var (key, subTree) in tree.PropertyTrees)
            {
                var field = contract.FieldForKey(key);
                if (field == null)
                {
                    continue;
                }

                field.Set(instance, DeserializeFromPropertyTree(field.FieldType, subTree, args));
            }
        }

        /// <summary>
        /// Appends to whatever the new list already holds.
        /// </summary>
        private static void ReadList(Type elementType, IList list, PropertyTree tree, DeserializationArgs args)
        {
            var position = 0;
            if (tree.HasSequentialLayout)
            {
                // The elements of an array, plain and nested alike, in their index order.
                foreach (var entry in JsonTreeWriter.InIndexOrder(tree))
                {
                    if (entry.Property != null)
                    {
                        list.Add(ElementValue(elementType, entry.Property, "array[" + position.ToString(CultureInfo.InvariantCulture) + "]"));
                        position++;
                    }
                    else
                    {
                        list.Add(DeserializeFromPropertyTree(elementType, entry.Tree, args));
                    }
                }

                return;
            }

            // A tree without sequential layout is read for its values alone: the keys are dropped,
            // and all plain values come before all nested ones, whatever their order in the
            // source.
            foreach (var property in tree.Properties.Values)
            {
                list.Add(ElementValue(elementType, property, "array[" + position.ToString(CultureInfo.InvariantCulture) + "]"));
                position++;
            }

            foreach (var subTree in tree.PropertyTrees.Values)
            {
                list.Add(DeserializeFromPropertyTree(elementType, subTree, args));
            }
        }

        /// <summary>
        /// The caller must pass a type for which DictionaryTypes finds an answer; Read tests this
        /// first, and Dictionary&lt;string, object&gt; meets it by its two type arguments.
        /// </summary>
        private static object? ReadDictionary(Type type, IDictionary dictionary, PropertyTree tree, DeserializationArgs args)
        {
            var types = DictionaryTypes(type)!;
            var keyType = types[0];
            var valueType = types[1];
            foreach (var (key, property) in tree.Properties)
            {
                var parsedKey = GetSerializedValue(keyType, key, "key", KindOf(property));
                // Add, unlike the indexer, refuses a key that is already there, and keys are
                // compared after parsing: with int keys, "1" and "01" both become 1, and a
                // Dictionary throws on the second.
                dictionary.Add(parsedKey!, ElementValue(valueType, property, "value"));
            }

            foreach (var (key, subTree) in tree.PropertyTrees)
            {
                var parsedKey = GetSerializedValue(keyType, key, "key", JsonObjectType.String);
                dictionary.Add(parsedKey!, DeserializeFromPropertyTree(valueType, subTree, args));
            }

            return dictionary;
        }

        private static object? ReadArray(Type type, PropertyTree tree, DeserializationArgs args)
        {
            var elementType = type.GetElementType();
            if (elementType == null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Could not fetch array element type from array of type {0}", type));
                return null;
            }

            var rank = type.GetArrayRank();
            var lengths = new int[rank];
            var level = tree;
            // Each dimension is measured along the first nested tree of the level above:
            // [[1,2,3],[4,5,6]] read as int[,] gives lengths 2 and 3. Later rows are not measured,
            // so cells missing from a shorter row keep the element default and extra ones in a
            // longer row are not read. If no nested tree is left, the remaining lengths stay 0.
            for (var d = 0; d < rank && level != null; d++)
            {
                lengths[d] = level.Properties.Count + level.PropertyTrees.Count;
                level = level.PropertyTrees.Values.FirstOrDefault();
            }

            var array = Array.CreateInstance(elementType, lengths);
            // Jagged arrays take this path as well: int[][] has rank 1 with element type int[],
            // and each row is read by recursion.
            if (rank == 1)
            {
                for (var i = 0; i < lengths[0]; i++)
                {
                    if (ReadElement(elementType, tree, JsonParser.IndexKey(i), args, out var value))
                    {
                        array.SetValue(value, i);
                    }
                }

                return array;
            }

            // The loop below needs every length to be at least 1. Its counter tests for equality
            // after adding one, so a length of 0 would never be matched.
            if (array.Length == 0)
            {
                return array;
            }

            var indices = new int[rank];
            while (true)
            {
                var holder = tree;
                // All indices but the last lead down through nested trees; the last one picks the
                // element in the tree reached. A missing row makes holder null, and its cells keep
                // their default.
                for (var d = 0; d < rank - 1 && holder != null; d++)
                {
                    holder = holder.PropertyTrees.GetValueOrDefault(JsonParser.IndexKey(indices[d]));
                }

                if (holder != null && ReadElement(elementType, holder, JsonParser.IndexKey(indices[rank - 1]), args, out var value))
                {
                    array.SetValue(value, indices);
                }

                var d2 = rank - 1;
                // Counts like an odometer with the last index fastest. With lengths 2 and 3, (0,2)
                // rolls over to (1,0); after (1,2) both positions reset, d2 drops to -1 and the
                // array is complete.
                while (d2 >= 0 && ++indices[d2] == lengths[d2])
                {
                    indices[d2] = 0;
                    d2--;
                }

                if (d2 < 0)
                {
                    return array;
                }
            }
        }

        /// <summary>
        /// False means the key is absent, and the caller then leaves the array slot alone. True
        /// with a null value is an element that was read as null.
        /// </summary>
        private static bool ReadElement(Type elementType, PropertyTree holder, string key, DeserializationArgs args, out object? value)
        {
            if (holder.Properties.TryGetValue(key, out var property))
            {
                value = ElementValue(elementType, property, string.Empty);
                return true;
            }

            if (holder.PropertyTrees.TryGetValue(key, out var subTree))
            {
                value = DeserializeFromPropertyTree(elementType, subTree, args);
                return true;
            }

            value = null;
            return false;
        }

        /// <summary>
        /// Here the kind decides, not the text, so a quoted "null" in a list of strings stays text.
        /// A null for a plain value type such as int goes on to the parser, whose fallback applies.
        /// </summary>
        private static object? ElementValue(Type elementType, SmartProperty<string> property, string label)
        {
            var kind = KindOf(property);
            // A JSON null is none for every element that can hold none, text included.
            if (kind == JsonObjectType.Null && (!elementType.IsValueType || Nullable.GetUnderlyingType(elementType) != null))
            {
                return null;
            }

            return GetSerializedValue(elementType, property.Value, label, kind);
        }

        private static JsonObjectType KindOf(SmartProperty<string> property) =>
            property is JsonProperty json ? json.ObjectType : JsonObjectType.String;

        /// <summary>
        /// Each boxed default is shared by later reads, so it must not be changed in place.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, object?> Defaults = new();

        private static object? DefaultOf(Type type) =>
            !type.IsValueType ? null : Defaults.GetOrAdd(type, static t => Activator.CreateInstance(t));

        /// <summary>The text parsed for a type; a text that does not parse gives the fallback value and an error line.</summary>
        public static object? GetSerializedValue(Type type, string? value, string fieldName, JsonObjectType jsonObjectType)
        {
            if (!TryParseValueType(type, value, out var parsed, jsonObjectType))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Can't parse and match type for field: {0} with value '{1}'", fieldName, value));
            }

            return parsed;
        }

        /// <summary>
        /// Returns false for text that does not fit, yet still sets parsedValue, which
        /// GetSerializedValue passes on. The string case accepts everything, null included.
        /// </summary>
        public static bool TryParseValueType(Type type, string? value, out object? parsedValue, JsonObjectType jsonObjectType)
        {
            var inv = CultureInfo.InvariantCulture;
            if (type == typeof(string))
            {
                parsedValue = value;
                return true;
            }

            // Must come before the type code switch, because Type.GetTypeCode reports an
            // enumeration as its underlying integer type, and member names would then fail to
            // parse.
            if (type.IsEnum)
            {
                return TryParseEnum(type, value, out parsedValue);
            }

            var underlying = Nullable.GetUnderlyingType(type);
            // On failure the fallback is that of the underlying type: "abc" for an int? gives 0,
            // not null.
            if (underlying != null)
            {
                // A present value of a nullable field is read as its underlying type.
                return TryParseValueType(underlying, value, out parsedValue, jsonObjectType);
            }

            bool ok;
            // Parsing uses the invariant culture, so results don't depend on the machine's
            // settings. The integer cases take only an optional sign and digits with surrounding
            // blanks: "1.5" fails, as does "300" for a byte, and TryParse leaves 0.
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Boolean:
                    ok = bool.TryParse(value, out var b);
                    parsedValue = b;
                    return ok;
                case TypeCode.SByte:
                    ok = sbyte.TryParse(value, NumberStyles.Integer, inv, out var i8);
                    parsedValue = i8;
                    return ok;
                case TypeCode.Byte:
                    ok = byte.TryParse(value, NumberStyles.Integer, inv, out var u8);
                    parsedValue = u8;
                    return ok;
                case TypeCode.Int16:
                    ok = short.TryParse(value, NumberStyles.Integer, inv, out var i16);
                    parsedValue = i16;
                    return ok;
                case TypeCode.UInt16:
                    ok = ushort.TryParse(value, NumberStyles.Integer, inv, out var u16);
                    parsedValue = u16;
                    return ok;
                case TypeCode.Int32:
                    ok = int.TryParse(value, NumberStyles.Integer, inv, out var i32);
                    parsedValue = i32;
                    return ok;
                case TypeCode.UInt32:
                    ok = uint.TryParse(value, NumberStyles.Integer, inv, out var u32);
                    parsedValue = u32;
                    return ok;
                case TypeCode.Int64:
                    ok = long.TryParse(value, NumberStyles.Integer, inv, out var i64);
                    parsedValue = i64;
                    return ok;
                case TypeCode.UInt64:
                    ok = ulong.TryParse(value, NumberStyles.Integer, inv, out var u64);
                    parsedValue = u64;
                    return ok;
                case TypeCode.Single:
                    // NumberStyles.Any, here and in the two cases below, is wider than JSON's
                    // number syntax: "1,234.5" is read as 1234.5.
                    ok = float.TryParse(value, NumberStyles.Any, inv, out var f);
                    parsedValue = ok ? f : 0f;
                    return ok;
                case TypeCode.Double:
                    ok = double.TryParse(value, NumberStyles.Any, inv, out var d);
                    parsedValue = ok ? d : 0d;
                    return ok;
                case TypeCode.Decimal:
                    ok = decimal.TryParse(value, NumberStyles.Any, inv, out var m);
                    parsedValue = ok ? m : 0m;
                    return ok;
                case TypeCode.Char:
                    // The writer gives a character as its decimal code; a one-character text is read as that character.
                    if (jsonObjectType == JsonObjectType.Number && ushort.TryParse(value, NumberStyles.None, inv, out var code))
                    {
                        parsedValue = (char)code;
                        return true;
                    }

                    // Reached by other kinds and by numbers that are no ushort. The quoted text
                    // "7" gives the character '7', whereas the number 65 was already turned into
                    // 'A' above; 70000 is too large, has five characters and fails.
                    ok = value is { Length: 1 };
                    parsedValue = ok ? value![0] : '\0';
                    return ok;
                case TypeCode.DateTime:
                    // With DateTimeStyles.None, a text that carries an offset or Z is converted to
                    // the machine's local time; one without keeps its clock time with an
                    // unspecified kind.
                    ok = DateTime.TryParse(value, inv, DateTimeStyles.None, out var dt);
                    parsedValue = ok ? dt : DateTime.MinValue;
                    return ok;
            }

            // Types without a case above, object among them, end here. The text is handed over
            // unconverted and counts as success, so no error line is logged.
            switch (jsonObjectType)
            {
                case JsonObjectType.String:
                case JsonObjectType.Number:
                case JsonObjectType.Boolean:
                    parsedValue = value;
                    return true;
                case JsonObjectType.Object:
                case JsonObjectType.Array:
                case JsonObjectType.Null:
                    parsedValue = null;
                    return true;
                default:
                    throw new ArgumentOutOfRangeException(nameof(jsonObjectType), jsonObjectType, null);
            }
        }

        private static bool TryParseEnum(Type type, string? value, out object? parsedValue)
        {
            // Numbers are tried first, which can't hide a member, since no member name starts with
            // a digit or sign. The number need not belong to a defined member.
            if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                parsedValue = Enum.ToObject(type, number);
                return true;
            }

            if (value != null)
            {
                foreach (var name in Enum.GetNames(type))
                {
                    // The match is case-sensitive and for one whole name, so a combined text such
                    // as "A, B" is refused although Enum.Parse would accept it.
                    if (string.Equals(name, value, StringComparison.Ordinal))
                    {
                        parsedValue = Enum.Parse(type, value);
                        return true;
                    }
                }
            }

            // The caller gets the text, which the field cannot take: the read ends with a type error.
            parsedValue = value;
            return false;
        }
    }
}
