/*
 * Builds objects from JSON text or property trees by walking a JsonDocumentTree, in which a node
 * number names one level and its members lie side by side in Entries. The entry points make the
 * document, call Read on the root and release it afterwards. Read settles the class and the depth,
 * ReadAs chooses the form (array, list, dictionary or fields), and nested levels come back through
 * Read. Plain values go through TryParseSpan first and TryParseValueType second. One
 * DeserializationArgs goes through the whole read and carries its depth, while TaggedTypes is
 * shared by all reads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.Serialization;
using Kestrane.Utility;

namespace Kestrane.Serialization.Json
{
    /// <summary>The reflection reader: objects from property trees by their serializable fields.</summary>
    public static class JsonDeserializer
    {
        public const string InstanceTypeKey = "core_InstanceType";

        /// <summary>
        /// Unresolved names are stored too, as null, so a name that failed isn't looked up again
        /// even if its class could be loaded later.
        /// </summary>
        private static readonly ConcurrentDictionary<string, Type?> TaggedTypes = new(StringComparer.Ordinal);

        public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? propertyTree) =>
            DeserializeFromPropertyTree(type, propertyTree, new DeserializationArgs());

        public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? propertyTree, DeserializationArgs args)
        {
            // The return after Exceptions.Throw gives null should that call come back.
            if (propertyTree == null)
            {
                Exceptions.Throw(new ArgumentException("Property tree cannot be null", nameof(propertyTree)));
                return null;
            }

            var doc = JsonDocumentTree.FromPropertyTree(propertyTree);
            try
            {
                return Read(type, doc, doc.Root, args);
            }
            finally
            {
                // Runs also when the read throws. Node numbers and spans taken from the document
                // are used only before this point.
                doc.Release();
            }
        }

        /// <summary>Reads an object straight from JSON text: the same rules as reading the text's property tree.</summary>
        internal static object? DeserializeFromText(Type? type, string text, DeserializationArgs args)
        {
            // Parsing stays outside the try block, because when it throws there is no document to
            // release.
            var doc = JsonParser.Parse(text, 0, out _);
            try
            {
                return Read(type, doc, doc.Root, args);
            }
            finally
            {
                doc.Release();
            }
        }

        /// <summary>Retired with the container type.</summary>
        public static object? DeserializeFromContainer(Type type, PropertyTree container) =>
            throw new NotSupportedException("This operation is no longer supported, due to Container being removed");

        /// <summary>
        /// The listed exceptions become a cached null with one warning, so a bad class name doesn't
        /// end the read. IOException takes in the missing and unloadable assembly cases. Any other
        /// exception leaves the cache without an entry and reaches the caller.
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
        /// The gate for every level, root and nested alike: it checks the depth, lets a class tag
        /// narrow the type, and then hands over to ReadAs.
        /// </summary>
        private static object? Read(Type? type, JsonDocumentTree doc, int node, DeserializationArgs args)
        {
            // The root is read at depth 0, so a level at depth MaxDepth still passes and the next
            // one is refused. A property tree can be put together in code to any depth, and
            // running out of stack would end the process instead of raising an exception that can
            // be caught.
            if (args.Depth > JsonParser.MaxDepth)
            {
                Exceptions.Throw(new InvalidOperationException($"Property tree nested deeper than {JsonParser.MaxDepth} levels can't be read"));
                return null;
            }

            var tagAt = FindTag(doc, node);
            if (tagAt >= 0)
            {
                var tagText = doc.TextOf(ref doc.Entries[tagAt])!;
                var tagged = ResolveTag(tagText);
                // The caller wants the raw tree, so a tag naming some other class is no mismatch.
                // Leaving here gives the tree ReadAs would give, but without the warning below.
                if (type == typeof(PropertyTree) && (tagged == null || !typeof(PropertyTree).IsAssignableFrom(tagged)))
                {
                    return doc.ToPropertyTree(node);
                }

                // With IShape requested and a tag naming a Circle that implements it, the type
                // becomes Circle for this level only. A request for object ignores the tag and is
                // read as a dictionary or array, and a null request isn't filled in from the tag
                // either.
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
                            "Ignoring {0} '{1}': it is not a kind of the requested type {2}", InstanceTypeKey, tagText, type?.FullName ?? "null"));
                    }
                }
            }

            if (type == null)
            {
                Exceptions.Throw(new ArgumentException("Type cannot be null when deserializing object", nameof(type)));
                return null;
            }

            // Paired with the finally block, so the count is right again after an exception and
            // sibling levels start from the same depth.
            args.Depth++;
            try
            {
                return ReadAs(type, doc, node, args);
            }
            finally
            {
                args.Depth--;
            }
        }

        /// <summary>
        /// Gives the position in Entries of the class tag, or -1. The first plain member with the
        /// key decides: if its text is empty the level counts as untagged and no later member is
        /// looked at.
        /// </summary>
        private static int FindTag(JsonDocumentTree doc, int node)
        {
            var n = doc.Nodes[node];
            // Members of a level occupy First up to but not including First + Count, so First 10
            // and Count 3 means entries 10, 11 and 12. The other loops here use the same bounds.
            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref doc.Entries[i];
                if (!entry.IsTree && string.Equals(entry.Key, InstanceTypeKey, StringComparison.Ordinal))
                {
                    return doc.Span(entry).Length > 0 ? i : -1;
                }
            }

            return -1;
        }

        /// <summary>
        /// The order of the tests matters, since one class can fit several. Types that need no
        /// contract come first, a class with its own JSON form wins over its being a list or
        /// dictionary, and lists are taken before other collections because they implement
        /// ICollection&lt;T&gt; as well.
        /// </summary>
        private static object? ReadAs(Type type, JsonDocumentTree doc, int node, DeserializationArgs args)
        {
            if (type == typeof(object))
            {
                // With no class to go by, the shape decides: [1,2] becomes an object[] and {"a":1}
                // a Dictionary<string, object>.
                return doc.Nodes[node].Sequential
                    ? ReadArray(typeof(object[]), doc, node, args)
                    : ReadDictionary(typeof(Dictionary<string, object>), new Dictionary<string, object?>(), doc, node, args);
            }

            if (type == typeof(PropertyTree))
            {
                return doc.ToPropertyTree(node);
            }

            if (type == typeof(string))
            {
                // Text is a plain value: there is nothing to build it from.
                throw new InvalidJsonFormatException(string.Format(CultureInfo.InvariantCulture,
                    "A JSON {0} can't be read as text.", doc.Nodes[node].Sequential ? "array" : "object"));
            }

            if (type.IsArray)
            {
                return ReadArray(type, doc, node, args);
            }

            var contract = TypeContract.For(type);
            // Fields whose keys are absent from the JSON keep what this new instance holds.
            var instance = contract.CreateInstance();
            if (instance == null)
            {
                return null;
            }

            if (instance is ICustomJsonSerialization custom)
            {
                // The class gets its level as a property tree and fills itself, so neither its
                // fields nor the deserialization callback are handled here.
                custom.Deserialize(doc.ToPropertyTree(node));
                return custom;
            }

            if (contract.ListElementType != null && instance is IList list)
            {
                ReadList(contract.ListElementType, list, doc, node, args);
                return list;
            }

            // Dictionaries are kept out because they are also collections, of key and value pairs,
            // and would be filled with pairs read as objects.
            if (instance is not IDictionary && CollectionAdd(type) is { } add)
            {
                // Sets and linked lists are written as arrays like lists; read them the same way, then add in order.
                var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(add.Element))!;
                ReadList(add.Element, items, doc, node, args);
                foreach (var item in items)
                {
                    // Elements go in one by one, so the collection's own rules apply: a HashSet
                    // keeps one of two equal elements.
                    add.Method.Invoke(instance, [item]);
                }

                return instance;
            }

            // A dictionary whose key and value types can't be found, such as Hashtable, is read by
            // its fields instead.
            if (instance is IDictionary dictionary && TypeContract.For(type).DictionaryTypes != null)
            {
                ReadDictionary(type, dictionary, doc, node, args);
            }
            else
            {
                ReadFields(contract, instance, doc, node, args);
            }

            // Reached only by dictionaries and objects read by fields, once all their members are
            // in place. The other forms have returned earlier.
            if (contract.IsDeserializationCallback)
            {
                ((IDeserializationCallback)instance).OnDeserialization(null);
            }

            return instance;
        }

        // The element type and Add of a generic collection that is not a list (HashSet, SortedSet, LinkedList).
        private static (Type Element, System.Reflection.MethodInfo Method)? CollectionAdd(Type type)
        {
            foreach (var i in type.GetInterfaces())
            {
                if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
                {
                    // The interface's method is taken, not the class's, because LinkedList<T>
                    // implements Add only explicitly. The first ICollection<> among the interfaces
                    // decides the element type.
                    return (i.GetGenericArguments()[0], i.GetMethod(nameof(ICollection<int>.Add))!);
                }
            }

            return null;
        }

        /// <summary>
        /// Dictionary&lt;string, int&gt; answers at once with its own two arguments, while a plain
        /// class derived from it is found through IDictionary&lt;,&gt;. Two type arguments alone
        /// don't prove a dictionary, so ReadAs also tests the instance.
        /// </summary>
        internal static Type[]? FindDictionaryTypes(Type type)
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
        /// Fills the instance in two passes over the same members. Within a pass a repeated key
        /// overwrites the earlier value, and a nested value is set after any plain one for the same
        /// field.
        /// </summary>
        private static void ReadFields(TypeContract contract, object instance, JsonDocumentTree doc, int node, DeserializationArgs args)
        {
            var type = contract.Type;
            if (!args.FieldCache.ContainsKey(type))
            {
                args.FieldCache[type] = JsonUtility.GetSerializableFields(type);
            }

            var n = doc.Nodes[node];
            var entries = doc.Entries;
            // Values first, then nested levels, as a property tree holds them.
            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref entries[i];
                if (entry.IsTree)
                {
                    continue;
                }

                var field = contract.FieldForKey(entry.Key, i - n.First);
                // A key the contract has no field for is skipped without a message.
                if (field == null)
                {
                    continue;
                }

                var span = doc.Span(entry);
                // A quoted "null" in a text field is that text; everywhere else "null" means none.
                if (span.SequenceEqual("null") &&
                    !(field.FieldType == typeof(string) && entry.Kind == JsonObjectType.String && !JsonDocumentTree.IsPlain(entry)))
                {
                    // An explicit null overwrites what the constructor assigned: an int field
                    // initialised to 5 becomes 0, whereas leaving the key out keeps the 5.
                    field.Set(instance, field.DefaultValue);
                    continue;
                }

                // A false answer isn't final. "12x" for an int field fails here, fails again in
                // the general parse below, which writes the error line, and then sets 0.
                if (field.FastRead != null && field.FastRead(instance, doc, ref entry))
                {
                    continue;
                }

                // The C# field name, not the JSON key, is what the error line shows.
                field.Set(instance, GetSerializedValue(field.FieldType, doc, ref entry, field.Field.Name));
            }

            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref entries[i];
                if (!entry.IsTree)
                {
                    continue;
                }

                var field = contract.FieldForKey(entry.Key);
                if (field != null)
                {
                    // The declared type is only the starting point, since the nested level may
                    // carry its own class tag.
                    field.Set(instance, Read(field.FieldType, doc, entry.Child, args));
                }
            }
        }

        /// <summary>
        /// Appends every member to the list and ignores the keys.
        /// </summary>
        private static void ReadList(Type elementType, IList list, JsonDocumentTree doc, int node, DeserializationArgs args)
        {
            var n = doc.Nodes[node];
            var entries = doc.Entries;
            var position = 0;
            if (n.Sequential)
            {
                // The elements of an array, plain and nested alike, in their index order.
                for (var i = n.First; i < n.First + n.Count; i++)
                {
                    ref var entry = ref entries[i];
                    // The position advances for plain elements only and serves just as the label
                    // in error lines.
                    list.Add(entry.IsTree ? Read(elementType, doc, entry.Child, args) : ElementValue(elementType, doc, ref entry, ListLabel(position++)));
                }

                return;
            }

            // A JSON object read as a list gives its plain values first and its nested levels
            // after them: {"a":1,"b":{},"c":2} adds 1, then 2, then the object from b.
            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref entries[i];
                if (!entry.IsTree)
                {
                    list.Add(ElementValue(elementType, doc, ref entry, ListLabel(position++)));
                }
            }

            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref entries[i];
                if (entry.IsTree)
                {
                    list.Add(Read(elementType, doc, entry.Child, args));
                }
            }
        }

        private static string ListLabel(int position) => "array[" + position.ToString(CultureInfo.InvariantCulture) + "]";

        /// <summary>
        /// Plain values are added before nested ones, so insertion order can differ from the order
        /// in the text. The type must have DictionaryTypes, as both callers see to.
        /// </summary>
        private static object? ReadDictionary(Type type, IDictionary dictionary, JsonDocumentTree doc, int node, DeserializationArgs args)
        {
            var types = TypeContract.For(type).DictionaryTypes!;
            var keyType = types[0];
            var valueType = types[1];
            var n = doc.Nodes[node];
            var entries = doc.Entries;
            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref entries[i];
                if (!entry.IsTree)
                {
                    var key = keyType == typeof(string) ? entry.Key : GetSerializedValue(keyType, entry.Key, "key", entry.Kind);
                    // Add throws on a repeated key, and keys are compared after parsing: with int
                    // keys, "1" and "01" are both 1 and the second one ends the read.
                    dictionary.Add(key!, ElementValue(valueType, doc, ref entry, "value"));
                }
            }

            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref entries[i];
                if (entry.IsTree)
                {
                    var key = keyType == typeof(string) ? entry.Key : GetSerializedValue(keyType, entry.Key, "key", JsonObjectType.String);
                    dictionary.Add(key!, Read(valueType, doc, entry.Child, args));
                }
            }

            return dictionary;
        }

        /// <summary>
        /// Handles arrays of any rank. A jagged int[][] is a rank 1 array whose elements come back
        /// through Read, whereas int[,] is filled here from nested levels.
        /// </summary>
        private static object? ReadArray(Type type, JsonDocumentTree doc, int node, DeserializationArgs args)
        {
            var elementType = type.GetElementType();
            if (elementType == null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Could not fetch array element type from array of type {0}", type));
                return null;
            }

            var rank = type.GetArrayRank();
            var lengths = new int[rank];
            var level = node;
            long total = 1;
            // Each length is the member count of the first nested level found going down, so
            // [[1,2,3],[4,5]] as int[,] gives 2x3 and place (1,2) stays 0. When a level has
            // nothing nested, the remaining lengths stay 0.
            for (var d = 0; d < rank && level >= 0; d++)
            {
                lengths[d] = doc.Nodes[level].Count;
                // With total held to 2^31 and a length below that, the product stays under 2^62
                // and fits a long.
                total = Math.Min(total * lengths[d], int.MaxValue + 1L); // saturates: a product of many lengths could overflow
                level = FirstChild(doc, level);
            }

            // The deeper lengths come from the first sub-tree alone: short rows after a long first one would
            // otherwise let a small text size a huge array. A few defaulted places are fine; more than the text holds is not.
            if (rank > 1 && total > MinGridBudget && total > CountEntries(doc, node, total))
            {
                throw new InvalidJsonFormatException(string.Format(CultureInfo.InvariantCulture,
                    "The array of type {0} with lengths {1} is larger than its JSON text can hold.", type, string.Join("x", lengths)));
            }

            var array = Array.CreateInstance(elementType, lengths);
            if (rank == 1)
            {
                for (var i = 0; i < lengths[0]; i++)
                {
                    // Elements are looked up by index key. A place whose key isn't there keeps the
                    // element type's default.
                    var at = doc.Find(node, JsonParser.IndexKey(i), i);
                    if (at < 0)
                    {
                        continue;
                    }

                    // The common element types are stored without boxing; anything unusual goes the general way.
                    ref var entry = ref doc.Entries[at];
                    // (Exact element types: the runtime lets an int[] test stand for uint[] and enumeration arrays.)
                    if (!entry.IsTree && entry.Kind != JsonObjectType.Null && PlainElementTypes.Contains(elementType))
                    {
                        var inv = CultureInfo.InvariantCulture;
                        // Each continue moves on to the next element. A number that doesn't parse
                        // matches no case and drops to the general path, which logs it and leaves
                        // zero.
                        switch (array)
                        {
                            case int[] ints when int.TryParse(doc.Span(entry), NumberStyles.Integer, inv, out var iv):
                                ints[i] = iv;
                                continue;
                            case float[] floats when float.TryParse(doc.Span(entry), NumberStyles.Any, inv, out var fv):
                                floats[i] = fv;
                                continue;
                            case double[] doubles when double.TryParse(doc.Span(entry), NumberStyles.Any, inv, out var dv):
                                doubles[i] = dv;
                                continue;
                            case string[] strings:
                                strings[i] = doc.TextOf(ref entry)!;
                                continue;
                        }
                    }

                    array.SetValue(ElementAt(elementType, doc, at, args), i);
                }

                return array;
            }

            // The loop below reads a place before it tests any bound, so an array with a zero
            // length must not reach it.
            if (array.Length == 0)
            {
                return array;
            }

            var indices = new int[rank];
            while (true)
            {
                var holder = node;
                // Goes down one level per leading index. A missing or plain member on the way sets
                // holder to -1, and the place keeps its default.
                for (var d = 0; d < rank - 1 && holder >= 0; d++)
                {
                    var at = doc.Find(holder, JsonParser.IndexKey(indices[d]), indices[d]);
                    holder = at >= 0 && doc.Entries[at].IsTree ? doc.Entries[at].Child : -1;
                }

                if (holder >= 0)
                {
                    var at = doc.Find(holder, JsonParser.IndexKey(indices[rank - 1]), indices[rank - 1]);
                    if (at >= 0)
                    {
                        array.SetValue(ElementAt(elementType, doc, at, args), indices);
                    }
                }

                // Counts up like an odometer, last index fastest. In a 2x3 array, after (0,2) the
                // last index reaches 3, returns to 0 and carries, giving (1,0). After (1,2) both
                // carry, d2 falls to -1 and the array is complete.
                var d2 = rank - 1;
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

        /// <summary>Places a multi-dimensional array may have whatever its text holds.</summary>
        private const long MinGridBudget = 1024;

        /// <summary>The members of a level and all levels below it, counting no further than <paramref name="enough"/>.</summary>
        private static long CountEntries(JsonDocumentTree doc, int node, long enough)
        {
            long count = 0;
            var pending = new Stack<int>();
            pending.Push(node);
            // Uses its own stack, not recursion. The limit is tested between levels, so the result
            // may pass it by the rest of one level. A result above the limit therefore means
            // enough, not the exact number.
            while (pending.Count > 0 && count <= enough)
            {
                foreach (ref readonly var entry in doc.Members(pending.Pop()))
                {
                    count++;
                    if (entry.IsTree)
                    {
                        pending.Push(entry.Child);
                    }
                }
            }

            return count;
        }

        /// <summary>
        /// Goes with the cases in ReadArray. A type listed here without a case there would simply
        /// take the general path.
        /// </summary>
        private static readonly HashSet<Type> PlainElementTypes = [typeof(int), typeof(float), typeof(double), typeof(string)];

        /// <summary>
        /// The first nested member need not be the first member. The -1 for none is what ends the
        /// length loop in ReadArray.
        /// </summary>
        private static int FirstChild(JsonDocumentTree doc, int node)
        {
            foreach (ref readonly var entry in doc.Members(node))
            {
                if (entry.IsTree)
                {
                    return entry.Child;
                }
            }

            return -1;
        }

        /// <summary>
        /// Array places have no field name, so an error line about one shows an empty label.
        /// </summary>
        private static object? ElementAt(Type elementType, JsonDocumentTree doc, int at, DeserializationArgs args)
        {
            ref var entry = ref doc.Entries[at];
            return entry.IsTree ? Read(elementType, doc, entry.Child, args) : ElementValue(elementType, doc, ref entry, string.Empty);
        }

        private static object? ElementValue(Type elementType, JsonDocumentTree doc, ref JsonDocumentTree.Entry entry, string label)
        {
            // A JSON null is none for every element that can hold none, text included.
            if (entry.Kind == JsonObjectType.Null && (!elementType.IsValueType || Nullable.GetUnderlyingType(elementType) != null))
            {
                return null;
            }

            return GetSerializedValue(elementType, doc, ref entry, label);
        }

        private static object? GetSerializedValue(Type type, JsonDocumentTree doc, ref JsonDocumentTree.Entry entry, string label)
        {
            // Works on the document's characters first, so the text is only asked for when this
            // attempt gives up.
            if (TryParseSpan(type, doc.Span(entry), entry.Kind, out var parsed))
            {
                return parsed;
            }

            return GetSerializedValue(type, doc.TextOf(ref entry), label, entry.Kind);
        }

        /// <summary>
        /// The allocation-free part of <see cref="TryParseValueType"/>: true only where it would succeed with the same
        /// value; everything else (text, failures, names) goes the general way.
        /// </summary>
        internal static bool TryParseSpan(Type type, ReadOnlySpan<char> text, JsonObjectType kind, out object? parsed)
        {
            var inv = CultureInfo.InvariantCulture;
            parsed = null;
            // Must come before the type code switch: an enumeration reports the code of its
            // underlying type and would come back as a plain int, which the field's setter
            // refuses. A number that matches no named member is still accepted.
            if (type.IsEnum)
            {
                if (long.TryParse(text, NumberStyles.Integer, inv, out var number))
                {
                    parsed = Enum.ToObject(type, number);
                    return true;
                }

                return false;
            }

            // A failed parse makes its case not match and ends in the default. Nullable types have
            // the code Object and land there too, to be unwrapped by TryParseValueType.
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Boolean when bool.TryParse(text, out var b): parsed = b; return true;
                case TypeCode.Int32 when int.TryParse(text, NumberStyles.Integer, inv, out var i32): parsed = i32; return true;
                case TypeCode.Int64 when long.TryParse(text, NumberStyles.Integer, inv, out var i64): parsed = i64; return true;
                case TypeCode.Single when float.TryParse(text, NumberStyles.Any, inv, out var f): parsed = f; return true;
                case TypeCode.Double when double.TryParse(text, NumberStyles.Any, inv, out var d): parsed = d; return true;
                default: return false;
            }
        }

        /// <summary>The text parsed for a type; a text that does not parse gives the fallback value and an error line.</summary>
        public static object? GetSerializedValue(Type type, string? value, string fieldName, JsonObjectType jsonObjectType)
        {
            // The fallback depends on the type: zero for numbers, false for bool, the null
            // character for char, and the unparsed text for an enumeration.
            if (!TryParseValueType(type, value, out var parsed, jsonObjectType))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Can't parse and match type for field: {0} with value '{1}'", fieldName, value));
            }

            return parsed;
        }

        /// <summary>
        /// The full parser behind TryParseSpan. On false, parsedValue still holds a fallback, which
        /// GetSerializedValue returns after logging.
        /// </summary>
        public static bool TryParseValueType(Type type, string? value, out object? parsedValue, JsonObjectType jsonObjectType)
        {
            var inv = CultureInfo.InvariantCulture;
            if (type == typeof(string))
            {
                // The kind plays no part, so a JSON number 5 read into a string gives "5".
                parsedValue = value;
                return true;
            }

            if (type.IsEnum)
            {
                return TryParseEnum(type, value, out parsedValue);
            }

            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying != null)
            {
                // A present value of a nullable field is read as its underlying type.
                return TryParseValueType(underlying, value, out parsedValue, jsonObjectType);
            }

            bool ok;
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Boolean:
                    ok = bool.TryParse(value, out var b);
                    parsedValue = b;
                    return ok;
                case TypeCode.SByte: return TryParseNumber<sbyte>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.Byte: return TryParseNumber<byte>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.Int16: return TryParseNumber<short>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.UInt16: return TryParseNumber<ushort>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.Int32: return TryParseNumber<int>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.UInt32: return TryParseNumber<uint>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.Int64: return TryParseNumber<long>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.UInt64: return TryParseNumber<ulong>(value, NumberStyles.Integer, out parsedValue);
                case TypeCode.Single: return TryParseNumber<float>(value, NumberStyles.Any, out parsedValue);
                case TypeCode.Double: return TryParseNumber<double>(value, NumberStyles.Any, out parsedValue);
                case TypeCode.Decimal: return TryParseNumber<decimal>(value, NumberStyles.Any, out parsedValue);
                case TypeCode.Char:
                    // The writer gives a character as its decimal code; a one-character text is read as that character.
                    if (jsonObjectType == JsonObjectType.Number && ushort.TryParse(value, NumberStyles.None, inv, out var code))
                    {
                        // The kind tells code from character: the number 65 gives 'A' and the text
                        // "7" gives '7', but the number 7 gives the character with code 7. A
                        // number above 65535 doesn't fit and fails.
                        parsedValue = (char)code;
                        return true;
                    }

                    ok = value is { Length: 1 };
                    parsedValue = ok ? value![0] : '\0';
                    return ok;
                case TypeCode.DateTime:
                    // A text with a time zone offset is converted to local time, and one without
                    // keeps an unspecified kind.
                    ok = DateTime.TryParse(value, inv, DateTimeStyles.None, out var dt);
                    parsedValue = ok ? dt : DateTime.MinValue;
                    return ok;
            }

            // Types without a case above, object and Guid among them, get the raw text of a plain
            // value. An object element written as 1 thus becomes the string "1", and a Guid
            // field's setter refuses the text with an exception.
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

        // A text that does not parse leaves the number's zero, as the field would hold without it.
        private static bool TryParseNumber<T>(string? value, NumberStyles styles, out object? parsedValue)
            where T : struct, INumberBase<T>
        {
            // Out of range counts as not parsed: "300" for a byte gives false and 0.
            var ok = T.TryParse(value, styles, CultureInfo.InvariantCulture, out var number);
            parsedValue = number;
            return ok;
        }

        private static bool TryParseEnum(Type type, string? value, out object? parsedValue)
        {
            // Numbers are tried before names, and the result isn't checked against the defined
            // members.
            if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                parsedValue = Enum.ToObject(type, number);
                return true;
            }

            if (value != null)
            {
                foreach (var name in Enum.GetNames(type))
                {
                    // Only one exact name matches, in the same letter case, so "red" doesn't find
                    // Red and a comma-separated list of names isn't taken. The match also
                    // guarantees that Enum.Parse below succeeds.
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
