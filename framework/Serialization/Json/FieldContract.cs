/*
 * Builds, once per field, the delegates and facts by which the JSON writer and reader handle a
 * class's field. The constructor takes the names and flags from the field's attributes and type,
 * then builds the getter, the setter and, where the field allows it, a typed setter. The fast
 * reader wraps that typed setter and parses straight from the document's characters.
 * JsonDeserializer tries FastRead first and turns to Set when FastRead is absent or returns false.
 * Expression-based accessors sit in LateCompiled with a reflective version beside them, and
 * Current picks the delegate at each call.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Kestrane.Serialization.Json
{
    /// <summary>One serializable field with its accessors and the attribute facts the writer and reader ask about.</summary>
    internal sealed class FieldContract
    {
        public FieldContract(FieldInfo field)
        {
            Field = field;
            FieldType = field.FieldType;
            Name = JsonUtility.GetMemberName(field);
            Alias = field.GetCustomAttribute<SerializeToJsonAsAttribute>(true)?.Alias;
            // A name that already holds a quote character goes in as it stands, so the field hp
            // gives "hp": with quotes and colon added, while an already quoted name only gains the
            // colon.
            KeyText = (Name.Contains('"') ? Name : "\"" + Name + "\"") + ":";
            AsString = field.IsDefined(typeof(SerializeToJsonAsStringAttribute), true);
            GenericObject = field.IsDefined(typeof(GenericObjectAttribute), true);
            // A declared type that can't be instantiated doesn't tell the reader what to build, so
            // the class name must go with the value. This covers an interface field and also a
            // List or array whose element type is abstract, such as List<IShape>.
            EncodeType = field.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true) || GenericObject ||
                         IsAbstractOrInterface(FieldType) || (IsListOrArray(FieldType) && IsAbstractOrInterface(ElementTypeOf(FieldType)));
            ElementsEncodeType = IsListOrArray(FieldType) && IsAbstractOrInterface(ElementTypeOf(FieldType));
            IsClassTyped = !FieldType.IsValueType && FieldType != typeof(string);
            _get = BuildGetter(field, out _lateGet);
            Set = BuildSetter(field, out var typedSetter);
            // Needs the typed setter that BuildSetter hands out one line earlier. It is null for
            // read-only fields, fields of structures and types outside FastReadTypes, and those
            // take the boxed path.
            FastRead = typedSetter == null ? null : BuildFastReader(FieldType, typedSetter);
            // The reader stores this when the JSON says null: 0 for an int field, null for a class
            // or a nullable one.
            DefaultValue = FieldType.IsValueType ? Activator.CreateInstance(FieldType) : null;
            // Hands over this half-built object, so it stays last, after the properties the writer
            // builder may look at.
            FastWrite = JsonSerializer.BuildFastWriter(this);
        }

        public FieldInfo Field { get; }
        public Type FieldType { get; }
        public string Name { get; }
        public string? Alias { get; }
        public string KeyText { get; }
        public bool AsString { get; }
        public bool GenericObject { get; }
        public bool EncodeType { get; }
        public bool ElementsEncodeType { get; }
        public bool IsClassTyped { get; }
        private readonly LateCompiled<Func<object, object?>>? _lateGet;
        private readonly Func<object, object?>? _get;

        /// <summary>
        /// Exactly one of the two fields is set by BuildGetter. Current is asked again on each
        /// access instead of being stored here, so a caller that keeps the returned delegate keeps
        /// that one version.
        /// </summary>
        public Func<object, object?> Get => _lateGet?.Current ?? _get!;
        public Action<object, object?> Set { get; }
        public object? DefaultValue { get; }

        /// <summary>Parses and sets the common scalar field types without boxing; false leaves it to the general way.</summary>
        public FieldReader? FastRead { get; }

        /// <summary>Writes the field's value without boxing, for fields whose every value is written the same way.</summary>
        public Action<object, StringBuilder>? FastWrite { get; }

        /// <summary>
        /// Keep in step with the TypedSetter chain in BuildSetter and the cases of BuildFastReader.
        /// A type added only here would fall to the chain's last branch and be given a bool setter.
        /// </summary>
        private static readonly Type[] FastReadTypes = [typeof(string), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool)];

        /// <summary>
        /// The setter comes in as object, and its closed generic type selects the case, so the
        /// parsed value reaches the field without a box.
        /// </summary>
        private static FieldReader BuildFastReader(Type type, object setter)
        {
            // Integer permits a sign and surrounding spaces but no decimal point, so "1.5" is
            // refused for an int field. Any, used for float and double, also takes exponents and
            // thousands separators.
            const System.Globalization.NumberStyles integer = System.Globalization.NumberStyles.Integer;
            const System.Globalization.NumberStyles any = System.Globalization.NumberStyles.Any;
            switch (setter)
            {
                case LateCompiled<Action<object, string?>> set:
                    return (object o, JsonDocumentTree doc, ref JsonDocumentTree.Entry e) =>
                    {
                        set.Current(o, doc.TextOf(ref e));
                        return true;
                    };
                case LateCompiled<Action<object, int>> set:
                    return NumberReader(set, integer);
                case LateCompiled<Action<object, long>> set:
                    return NumberReader(set, integer);
                case LateCompiled<Action<object, float>> set:
                    return NumberReader(set, any);
                case LateCompiled<Action<object, double>> set:
                    return NumberReader(set, any);
                case LateCompiled<Action<object, bool>> set:
                    return (object o, JsonDocumentTree doc, ref JsonDocumentTree.Entry e) =>
                    {
                        if (!bool.TryParse(doc.Span(e), out var v)) return false;
                        set.Current(o, v);
                        return true;
                    };
                default:
                    throw new ArgumentException("No fast reader for " + type, nameof(type));
            }
        }

        // One body for every number field: instantiated per value type, so the parse is the type's own, unboxed.
        private static FieldReader NumberReader<T>(LateCompiled<Action<object, T>> set, System.Globalization.NumberStyles styles)
            where T : struct, System.Numerics.INumberBase<T> =>
            (object o, JsonDocumentTree doc, ref JsonDocumentTree.Entry e) =>
            {
                // False is returned before anything is set, so the general path can parse again
                // and write the error line.
                if (!T.TryParse(doc.Span(e), styles, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
                set.Current(o, v);
                return true;
            };

        internal static bool IsAbstractOrInterface(Type? type) => type != null && (type.IsAbstract || type.IsInterface);

        /// <summary>
        /// Tests the non-generic IList, so List&lt;T&gt; and arrays count but HashSet&lt;T&gt; does
        /// not.
        /// </summary>
        internal static bool IsListOrArray(Type type) => type.IsArray || typeof(IList).IsAssignableFrom(type);

        /// <summary>
        /// Meant for types that passed IsListOrArray, since the first generic argument of a
        /// dictionary would be its key type. A non-generic list such as ArrayList gives null, which
        /// IsAbstractOrInterface answers with false.
        /// </summary>
        internal static Type? ElementTypeOf(Type type)
        {
            if (type.IsArray)
            {
                return type.GetElementType();
            }

            return type.IsGenericType ? type.GetGenericArguments()[0] : null;
        }

        /// <summary>
        /// Gives either a late-compiled getter through the out parameter or a plain reflective one
        /// as the result, never both. An owner with open type parameters can't be compiled into an
        /// expression, so it gets the reflective one.
        /// </summary>
        private static Func<object, object?>? BuildGetter(FieldInfo field, out LateCompiled<Func<object, object?>>? late)
        {
            late = null;
            var owner = field.DeclaringType!;
            if (owner.IsGenericTypeDefinition || owner.ContainsGenericParameters)
            {
                return field.GetValue;
            }

            var target = Expression.Parameter(typeof(object), "target");
            // Unbox points at the structure inside its box, whereas Convert is the cast for a
            // class instance.
            var read = Expression.Field(owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner), field);
            late = new LateCompiled<Func<object, object?>>(Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target),
                self => o =>
                {
                    self.Used();
                    return field.GetValue(o);
                });
            return null;
        }

        /// <summary>
        /// Returns the general setter and, for the FastReadTypes on an ordinary class, a typed one
        /// as well. The out value stays null on the early return, which is what turns FastRead off
        /// for those fields.
        /// </summary>
        private static Action<object, object?> BuildSetter(FieldInfo field, out object? typedSetter)
        {
            typedSetter = null;
            var owner = field.DeclaringType!;
            // Read-only fields and fields of boxed structures are set the slow way; the box itself must change.
            if (field.IsInitOnly || owner.IsValueType || owner.ContainsGenericParameters)
            {
                return field.SetValue;
            }

            if (FastReadTypes.Contains(field.FieldType))
            {
                typedSetter = field.FieldType == typeof(string) ? TypedSetter<string?>(field, owner)
                    : field.FieldType == typeof(int) ? TypedSetter<int>(field, owner)
                    : field.FieldType == typeof(long) ? TypedSetter<long>(field, owner)
                    : field.FieldType == typeof(float) ? TypedSetter<float>(field, owner)
                    : field.FieldType == typeof(double) ? TypedSetter<double>(field, owner)
                    : TypedSetter<bool>(field, owner);
            }

            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var assign = Expression.Assign(
                Expression.Field(Expression.Convert(target, owner), field),
                Expression.Convert(value, field.FieldType));
            // The value's type is checked below, so the reflective set never converts it.
            var compiled = new LateCompiled<Action<object, object?>>(Expression.Lambda<Action<object, object?>>(assign, target, value),
                self => (t, v) =>
                {
                    self.Used();
                    field.SetValue(t, v);
                });
            var fieldType = field.FieldType;
            return (t, v) =>
            {
                // Null is refused only for value types that aren't nullable, and other values must
                // already be of the field's type. A boxed int for a long field therefore throws
                // here, though reflection alone would have widened it, so both versions behind
                // Current act alike.
                if (v == null ? fieldType.IsValueType && Nullable.GetUnderlyingType(fieldType) == null : !fieldType.IsInstanceOfType(v))
                {
                    throw new ArgumentException($"Object of type '{v?.GetType().FullName ?? "null"}' cannot be converted to type '{fieldType.FullName}'.");
                }

                compiled.Current(t, v);
            };
        }

        /// <summary>
        /// TValue must be exactly the field's type, because the assignment has no conversion around
        /// the value.
        /// </summary>
        private static LateCompiled<Action<object, TValue>> TypedSetter<TValue>(FieldInfo field, Type owner)
        {
            var t = Expression.Parameter(typeof(object), "target");
            var v = Expression.Parameter(typeof(TValue), "value");
            return new LateCompiled<Action<object, TValue>>(
                Expression.Lambda<Action<object, TValue>>(Expression.Assign(Expression.Field(Expression.Convert(t, owner), field), v), t, v),
                self => (o, value) =>
                {
                    self.Used();
                    field.SetValue(o, value);
                });
        }
    }
}
