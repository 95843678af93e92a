/*
 * Turns an object graph into compact JSON appended to one StringBuilder. Serialize hands the root
 * to Write, which picks a form by the contract of the value's runtime type; objects, dictionaries,
 * arrays and sequences call Write again for what they hold, one level deeper. Fields with a
 * FastWrite delegate, the kind BuildFastWriter makes, skip Write, so both routes must give the
 * same text. With a data provider in the args, the path follows the walk and the provider's trees
 * can replace field values. A value that can't be written still has to leave null behind, because
 * its key or comma is already in the text.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Kestrane.Serialization.Json
{
    /// <summary>The reflection writer: objects to compact JSON by their serializable fields.</summary>
    public static class JsonSerializer
    {
        /// <summary>
        /// Holds its own quotes and colon, so it is appended raw and the class name must follow at
        /// once as a string.
        /// </summary>
        private const string InstanceTypeMember = "\"core_InstanceType\":";

        /// <summary>
        /// Only the root can become the data provider here; if it doesn't implement
        /// IGenericDataProvider, the walk runs without one and builds no paths. A null or empty key
        /// gives the bare value, while key a with the number 5 gives "a":5 with no braces around
        /// it.
        /// </summary>
        public static string Serialize(object? objectToSerialize, string? key)
        {
            var sb = new StringBuilder(256);
            var args = new JsonSerializationArgs(sb, objectToSerialize as IGenericDataProvider);
            Serialize(objectToSerialize, key, null, args);
            return sb.ToString();
        }

        /// <summary>
        /// Appends one value to args.Builder, so a caller can add it to text already begun; commas
        /// and braces around it are the caller's work. Counting starts at args.Depth, so the
        /// nesting limit takes in the levels the caller reports.
        /// </summary>
        public static void Serialize(object? objectToParse, string? key, FieldInfo? fieldInfo, JsonSerializationArgs args)
        {
            // The contract is found through the type the field was reflected from, or else its
            // declaring type. A field missing from that contract gets a FieldContract of its own,
            // so field is null only when fieldInfo is.
            var field = fieldInfo == null ? null : TypeContract.For(fieldInfo.ReflectedType ?? fieldInfo.DeclaringType!).Fields.FirstOrDefault(f => f.Field == fieldInfo)
                                                     ?? new FieldContract(fieldInfo);
            if (key != null)
            {
                WriteKey(args.Builder, key);
            }

            Write(objectToParse, field, false, args, args.Depth);
        }

        private static void WriteKey(StringBuilder sb, string key)
        {
            // An empty key counts as no key: not even the colon is written.
            if (key.Length == 0)
            {
                return;
            }

            // A key with a quote in it is taken to be in its final form and goes in unchanged;
            // other keys get their quotes here.
            if (key.Contains('"'))
            {
                sb.Append(key);
            }
            else
            {
                sb.Append('"').Append(key).Append('"');
            }

            sb.Append(':');
        }

        /// <summary>Writes one value (its key already written). tag asks for the class tag whatever the field says.</summary>
        private static void Write(object? value, FieldContract? field, bool tag, JsonSerializationArgs args, int depth)
        {
            var sb = args.Builder;
            // With a provider, its tree wins over the field's value, even a non-null one. Without
            // a provider the field is written like any other.
            if (field is { GenericObject: true } && args.DataProvider != null)
            {
                WriteGenericData(field, args);
                return;
            }

            if (value == null)
            {
                // A null in a class-typed field may still have data at the provider, so the
                // provider is asked first. Elements and dictionary values arrive without a field
                // and give a plain null.
                if (args.DataProvider != null && field is { IsClassTyped: true })
                {
                    WriteGenericData(field, args);
                    return;
                }

                sb.Append("null");
                return;
            }

            // Depth grows by one per field, entry or element, so a cycle ends up here; a value at
            // exactly MaxDepth is still written.
            if (depth > JsonParser.MaxDepth)
            {
                // A cycle in the object graph would never end.
                Exceptions.Throw(new InvalidOperationException(
                    $"Object graph nested deeper than {JsonParser.MaxDepth} levels (a reference cycle?) can't be written as JSON"));
                // Matters when Throw returns: the key is already out, so a value must follow it.
                sb.Append("null");
                return;
            }

            // The runtime type picks the form, not the declared one, so an int held in an object
            // field is written as a number.
            var contract = TypeContract.For(value.GetType());
            // Elements are written with a null field, so AsString acts on the field's own value
            // and doesn't reach into a collection.
            var asString = field is { AsString: true };
            switch (contract.Kind)
            {
                case WriteKind.String:
                    WriteString(sb, (string)value);
                    return;
                case WriteKind.Enum:
                    // Either the field or the enum type can ask for the name; otherwise the
                    // underlying number is written.
                    if (asString || contract.EnumAsString)
                    {
                        WriteString(sb, value.ToString());
                    }
                    else
                    {
                        WriteInt64(sb, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    }

                    return;
                case WriteKind.Char:
                case WriteKind.Boolean:
                case WriteKind.Number:
                    // The quotes go around the usual scalar text, so 5 becomes "5".
                    if (asString) sb.Append('"');
                    AppendScalar(sb, value);
                    if (asString) sb.Append('"');
                    return;
                case WriteKind.DateTime:
                    // The invariant date text has no character that needs escaping, so it goes in
                    // directly.
                    sb.Append('"').Append(FormatDateTime((DateTime)value)).Append('"');
                    return;
                case WriteKind.PropertyTree:
                    JsonTreeWriter.Write(sb, (PropertyTree)value, 0);
                    return;
                case WriteKind.Custom:
                    // The object supplies its own tree, so neither its contract's fields nor the
                    // class tag are used here.
                    var tree = ((ICustomJsonSerialization)value).Serialize();
                    if (tree == null)
                    {
                        sb.Append("null");
                    }
                    else
                    {
                        JsonTreeWriter.Write(sb, tree, 0);
                    }

                    return;
                case WriteKind.Dictionary:
                    WriteDictionary((IDictionary)value, field, field != null && args.DataProvider != null ? args.GoDeeper(field.Name) : args, depth);
                    return;
                case WriteKind.Array:
                    WriteArray((Array)value, field, args, depth);
                    return;
                case WriteKind.Enumerable:
                    WriteEnumerable((IEnumerable)value, field, args, depth);
                    return;
                case WriteKind.UnknownPrimitive:
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Unable to parse object {0} of type {1} with key {2}",
                        value, value.GetType(), field?.Name));
                    // Something must follow the key, or the text is no longer JSON.
                    sb.Append("null");
                    return;
                default:
                    // Three sources can ask for the class tag: the caller, for the elements or
                    // values of a collection, the type's contract, or the field.
                    WriteObject(value, contract, tag || contract.EncodeType || (field?.EncodeType ?? false), args, depth);
                    return;
            }
        }

        private static void WriteObject(object value, TypeContract contract, bool tag, JsonSerializationArgs args, int depth)
        {
            var sb = args.Builder;
            sb.Append('{');
            var first = true;
            if (tag)
            {
                // The tag goes before the fields, and first must then be false so that the first
                // field gets its comma.
                sb.Append(InstanceTypeMember);
                WriteString(sb, contract.TagName);
                first = false;
            }

            var fields = contract.Fields;
            var hasProvider = args.DataProvider != null;
            for (var i = 0; i < fields.Length; i++)
            {
                var field = fields[i];
                if (!first)
                {
                    sb.Append(',');
                }

                first = false;
                // KeyText must hold the quoted name and the colon, since nothing else writes them
                // before the value.
                sb.Append(field.KeyText);
                // This route passes by Write's provider lookup, which is why BuildFastWriter turns
                // down GenericObject fields.
                if (field.FastWrite != null)
                {
                    field.FastWrite(value, sb);
                    continue;
                }

                // The field name must be on the path before Write runs, because WriteGenericData
                // looks up CurrentPath as it stands.
                var fieldArgs = hasProvider ? args.GoDeeper(field.Name) : args;
                Write(field.Get(value), field, false, fieldArgs, depth + 1);
            }

            sb.Append('}');
        }

        private static void WriteDictionary(IDictionary dictionary, FieldContract? field, JsonSerializationArgs args, int depth)
        {
            var sb = args.Builder;
            var type = dictionary.GetType();
            // The refusals come before the brace is opened, so null can stand for the whole value.
            // The runtime type itself is tested: a non-generic class derived from a generic
            // dictionary is refused too.
            if (!type.IsGenericType)
            {
                Log.Error("Can't serialize non-generic dictionary");
                sb.Append("null");
                return;
            }

            var generic = type.GetGenericArguments();
            if (generic.Length != 2)
            {
                Log.Error("Can't serialize dictionary of different number of args than 2!");
                sb.Append("null");
                return;
            }

            var keyType = generic[0];
            // Decimal is not a primitive type in .NET, so decimal keys are refused, as are
            // DateTime keys.
            if (!keyType.IsPrimitive && !keyType.IsEnum && keyType != typeof(string))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Type {0} can't be used as a key in serialized dictionary!", keyType));
                sb.Append("null");
                return;
            }

            // An abstract or interface value type doesn't tell which class an entry holds, so
            // object values are tagged.
            var tagValues = FieldContract.IsAbstractOrInterface(generic[1]);
            sb.Append('{');
            var first = true;
            var e = dictionary.GetEnumerator();
            while (e.MoveNext())
            {
                var entry = e.Entry;
                if (!first)
                {
                    sb.Append(',');
                }

                first = false;
                // Enum keys use their names even where enum values are written as numbers. Other
                // keys take the scalar text, so the char 'A' gives "65" and true gives "true".
                var keyText = entry.Key is string s ? s : entry.Key.GetType().IsEnum ? entry.Key.ToString() : ScalarText(entry.Key);
                WriteString(sb, keyText);
                sb.Append(':');
                var valueArgs = args.DataProvider != null ? args.GoDeeper(keyText ?? string.Empty) : args;
                Write(entry.Value, null, tagValues, valueArgs, depth + 1);
            }

            sb.Append('}');
        }

        private static void WriteArray(Array array, FieldContract? field, JsonSerializationArgs args, int depth)
        {
            var sb = args.Builder;
            var tagElements = (field?.ElementsEncodeType ?? false) || FieldContract.IsAbstractOrInterface(array.GetType().GetElementType());
            // Holds for any rank, so a 0 by 3 array is written as []. Past this point every
            // dimension has at least one index, which the bracket counting below needs.
            if (array.Length == 0)
            {
                sb.Append("[]");
                return;
            }

            if (array.Rank == 1)
            {
                sb.Append('[');
                for (var i = 0; i < array.Length; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }

                    var elementArgs = args.DataProvider != null ? args.GoDeeper(i) : args;
                    Write(array.GetValue(i), null, tagElements, elementArgs, depth + 1);
                }

                sb.Append(']');
                return;
            }

            var rank = array.Rank;
            var lengths = new int[rank];
            for (var d = 0; d < rank; d++)
            {
                lengths[d] = array.GetLength(d);
            }

            // The indices follow foreach, which moves the last dimension fastest. A 2 by 3 array
            // holding 1 to 6 comes out as [[1,2,3],[4,5,6]].
            var indices = new int[rank];
            var n = 0;
            foreach (var element in array)
            {
                // Open a bracket for every dimension whose block begins here.
                for (var d = 0; d < rank; d++)
                {
                    // Zeros from d to the end mean that the blocks of d and all inner dimensions
                    // start here. In the 2 by 3 case, (0,0) matches at d = 0 and opens two
                    // brackets, (1,0) matches at d = 1 and opens one, and (0,1) opens none.
                    if (indices.AsSpan(d).IndexOfAnyExcept(0) < 0)
                    {
                        sb.Append('[', rank - d);
                        break;
                    }
                }

                // These elements keep the array's own path, whereas those of a one-dimensional
                // array get their index added.
                Write(element, null, tagElements, args, depth + 1);
                n++;

                // Advance the row-major index and close every dimension whose block ends here.
                var closed = 0;
                // Works like an odometer: a dimension that reaches its length returns to zero,
                // closes a bracket and carries to the next one out. After (0,2) one bracket
                // closes; after (1,2) two do.
                for (var d = rank - 1; d >= 0; d--)
                {
                    indices[d]++;
                    if (indices[d] < lengths[d])
                    {
                        break;
                    }

                    indices[d] = 0;
                    closed++;
                }

                if (closed > 0)
                {
                    sb.Append(']', closed);
                }

                // The comma follows the closing brackets, giving ],[ between rows. The count n
                // finds the last element, because the indices are all zero again by then.
                if (n < array.Length)
                {
                    sb.Append(',');
                }
            }
        }

        private static void WriteEnumerable(IEnumerable enumerable, FieldContract? field, JsonSerializationArgs args, int depth)
        {
            var sb = args.Builder;
            // The element type is read from the runtime type's first generic argument; a
            // non-generic sequence has none to offer.
            var elementType = enumerable.GetType() is { IsGenericType: true } t ? t.GetGenericArguments()[0] : null;
            var tagElements = (field?.ElementsEncodeType ?? false) || FieldContract.IsAbstractOrInterface(elementType);
            sb.Append('[');
            var i = 0;
            // Lists are read by index without an enumerator, with Count read again on each turn;
            // both branches write the same form.
            if (enumerable is IList list)
            {
                for (; i < list.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }

                    Write(list[i], null, tagElements, args.DataProvider != null ? args.GoDeeper(i) : args, depth + 1);
                }
            }
            else
            {
                foreach (var element in enumerable)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }

                    Write(element, null, tagElements, args.DataProvider != null ? args.GoDeeper(i) : args, depth + 1);
                    i++;
                }
            }

            sb.Append(']');
        }

        private static void WriteGenericData(FieldContract field, JsonSerializationArgs args)
        {
            // Callers must have checked that DataProvider is not null and that CurrentPath already
            // names the field.
            var tree = args.DataProvider!.GetGenericData(args.CurrentPath);
            if (tree == null)
            {
                args.Builder.Append("null");
                return;
            }

            JsonTreeWriter.Write(args.Builder, tree, 0);
        }

        /// <summary>
        /// Gives month/day/year and a 24-hour time to the whole second; fractions of a second and
        /// the Kind are not in the text.
        /// </summary>
        internal static string FormatDateTime(DateTime value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>The value text of a character, boolean or number, as the format fixes it.</summary>
        internal static string ScalarText(object value)
        {
            // Gives dictionary keys the same text that AppendScalar gives values, as a string that
            // can also serve as a path step.
            var sb = new StringBuilder(24);
            AppendScalar(sb, value);
            return sb.ToString();
        }

        private static void AppendScalar(StringBuilder sb, object value)
        {
            // The cases match the exact boxed type, without widening, so each type needs its own
            // line. A uint takes the 64-bit writer because its upper half doesn't fit an int. A
            // char is written as its code, so 'A' gives 65.
            switch (value)
            {
                case int v: WriteInt32(sb, v); break;
                case long v: WriteInt64(sb, v); break;
                case float v: WriteSingle(sb, v); break;
                case double v: WriteDouble(sb, v); break;
                case bool v: WriteBoolean(sb, v); break;
                case char v: WriteInt32(sb, v); break;
                case uint v: WriteInt64(sb, v); break;
                case short v: WriteInt32(sb, v); break;
                case ushort v: WriteInt32(sb, v); break;
                case byte v: WriteInt32(sb, v); break;
                case sbyte v: WriteInt32(sb, v); break;
                case ulong v: WriteUInt64(sb, v); break;
                case decimal v: WriteDecimal(sb, v); break;
                // Any other type falls back to its invariant text, escaped but without quotes.
                default: JsonUtility.AppendEscaped(sb, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }

        /// <summary>
        /// Adds the quotes and the escaping itself, so callers pass raw text.
        /// </summary>
        internal static void WriteString(StringBuilder sb, string? value)
        {
            sb.Append('"');
            JsonUtility.AppendEscaped(sb, value);
            sb.Append('"');
        }

        internal static void WriteInt32(StringBuilder sb, int value) => WriteFormatted(sb, value, default);

        internal static void WriteInt64(StringBuilder sb, long value) => WriteFormatted(sb, value, default);

        internal static void WriteUInt64(StringBuilder sb, ulong value) => WriteFormatted(sb, value, default);

        /// <summary>
        /// Seven significant digits: a third is written as 0.3333333.
        /// </summary>
        internal static void WriteSingle(StringBuilder sb, float value) => WriteFormatted(sb, value, "G7");

        /// <summary>
        /// Fifteen significant digits hide binary rounding noise: 0.1 + 0.2 is written as 0.3.
        /// </summary>
        internal static void WriteDouble(StringBuilder sb, double value) => WriteFormatted(sb, value, "G15");

        internal static void WriteDecimal(StringBuilder sb, decimal value) => WriteFormatted(sb, value, default);

        // A number's invariant text, formatted on the stack; 40 characters hold the longest of these types.
        private static void WriteFormatted<T>(StringBuilder sb, T value, ReadOnlySpan<char> format)
            where T : struct, ISpanFormattable
        {
            Span<char> buffer = stackalloc char[40];
            // The result of TryFormat is not tested, so a type added here must fit the buffer;
            // text that doesn't fit would leave nothing to append.
            value.TryFormat(buffer, out var n, format, CultureInfo.InvariantCulture);
            sb.Append(buffer[..n]);
        }

        internal static void WriteBoolean(StringBuilder sb, bool value) => sb.Append(value ? "true" : "false");

        internal static void WriteCharCode(StringBuilder sb, char value) => WriteInt32(sb, value);

        /// <summary>
        /// Keeps null and empty text apart: null gives the bare word null, an empty string gives
        /// "".
        /// </summary>
        internal static void WriteNullableString(StringBuilder sb, string? value)
        {
            if (value == null)
            {
                sb.Append("null");
            }
            else
            {
                WriteString(sb, value);
            }
        }

        /// <summary>
        /// A writer that reads the field typed and formats it directly; only for field types whose values are always
        /// written the same way (text and the plain scalars), and never when generic data could stand in.
        /// </summary>
        internal static Action<object, StringBuilder>? BuildFastWriter(FieldContract field)
        {
            // Types are compared exactly, so enum, nullable and class fields get no fast writer
            // and go through Write.
            var type = field.FieldType;
            string? method = null;
            // Text is tested before AsString because it is quoted either way. A GenericObject
            // string field therefore gets past the next test and is turned down by the later one.
            if (type == typeof(string)) method = nameof(WriteNullableString);
            else if (field.AsString || field.GenericObject) return null;
            else if (type == typeof(int) || type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte)) method = nameof(WriteInt32);
            else if (type == typeof(long) || type == typeof(uint)) method = nameof(WriteInt64);
            else if (type == typeof(ulong)) method = nameof(WriteUInt64);
            else if (type == typeof(float)) method = nameof(WriteSingle);
            else if (type == typeof(double)) method = nameof(WriteDouble);
            else if (type == typeof(decimal)) method = nameof(WriteDecimal);
            else if (type == typeof(bool)) method = nameof(WriteBoolean);
            else if (type == typeof(char)) method = nameof(WriteCharCode);

            if (method == null || field.GenericObject)
            {
                return null;
            }

            var owner = field.Field.DeclaringType!;
            // A field of an open generic type can't be read by a compiled expression, as there is
            // no concrete type to cast the target to.
            if (owner.ContainsGenericParameters)
            {
                return null;
            }

            var target = Expression.Parameter(typeof(object), "target");
            var sb = Expression.Parameter(typeof(StringBuilder), "sb");
            // A struct arrives boxed: Unbox reaches the field inside the box, while a class only
            // needs a cast.
            Expression read = Expression.Field(owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner), field.Field);
            // The lookup is by name among non-public static methods, so the writers named above
            // must stay non-public and must not be overloaded.
            var writer = typeof(JsonSerializer).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!;
            var parameterType = writer.GetParameters()[1].ParameterType;
            // Expression.Call doesn't widen arguments by itself, so a short or byte field needs an
            // explicit conversion to int.
            if (read.Type != parameterType)
            {
                read = Expression.Convert(read, parameterType);
            }

            var reflective = field.Field;
            // Two forms of one writer are handed over: the expression, and a reflective delegate
            // that reads the field and invokes the same method. A change to one must be made in
            // the other, or the text would depend on which one runs.
            var late = new LateCompiled<Action<object, StringBuilder>>(Expression.Lambda<Action<object, StringBuilder>>(Expression.Call(writer, sb, read), target, sb),
                self => (o, to) =>
                {
                    self.Used();
                    var value = reflective.GetValue(o);
                    // The boxed value is changed to the parameter's type first, for example short
                    // to int; a null string is passed on as it is. DoNotWrapExceptions lets a
                    // writer's exception through without a TargetInvocationException around it.
                    writer.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [to, value is null || value.GetType() == parameterType ? value : Convert.ChangeType(value, parameterType, CultureInfo.InvariantCulture)], null);
                });
            // Current is read on each call instead of being captured once, so a delegate already
            // handed out follows any change to it.
            return (o, to) => late.Current(o, to);
        }
    }
}
