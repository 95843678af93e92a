/*
 * Gathers what the JSON code needs to know about a type, in one cached contract per type obtained
 * through For. The constructor settles the cheap facts, while the fields, key map, tag name,
 * dictionary types and instance factory are worked out on first use and kept. A key is looked up
 * first in a small memory by position, then in the map built from Fields. The lazy members are
 * filled without a lock, so racing threads may work out the same value twice.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Kestrane.Utility;

namespace Kestrane.Serialization.Json
{
    /// <summary>Per-class facts: how values are written, the fields and how keys find them.</summary>
    internal sealed class TypeContract
    {
        private static readonly ConcurrentDictionary<Type, TypeContract> Cache = new();

        private FieldContract[]? _fields;
        private Dictionary<string, FieldContract>? _byKey;
        private string? _tagName;

        private TypeContract(Type type)
        {
            Type = type;
            Kind = KindOf(type);
            EncodeType = type.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true);
            EnumAsString = type.IsEnum && type.IsDefined(typeof(SerializeToJsonAsStringAttribute), false);
            IsDeserializationCallback = typeof(System.Runtime.Serialization.IDeserializationCallback).IsAssignableFrom(type);
            // List<int> gives int. An array, or a non-generic class derived from List<int>, gives
            // null because the type itself is not generic.
            ListElementType = type.IsGenericType && typeof(IList).IsAssignableFrom(type) ? type.GetGenericArguments()[0] : null;
        }

        public Type? ListElementType { get; }

        private Type[]? _dictionaryTypes;
        /// <summary>
        /// Null is a valid answer for a class that is no dictionary, so a separate flag records
        /// that the search was done; a null test would repeat it on each read.
        /// </summary>
        private bool _dictionaryTypesKnown;

        /// <summary>The key and value types of a dictionary class, or none.</summary>
        public Type[]? DictionaryTypes
        {
            get
            {
                if (!_dictionaryTypesKnown)
                {
                    _dictionaryTypes = JsonDeserializer.FindDictionaryTypes(Type);
                    _dictionaryTypesKnown = true;
                }

                return _dictionaryTypes;
            }
        }

        private Func<object>? _factory;

        /// <summary>A new instance; configuration assets and classes without a plain constructor go through the registry.</summary>
        public object? CreateInstance()
        {
            if (_factory == null)
            {
                // GetConstructor finds public constructors only, so a class whose parameterless
                // constructor is private goes through ReflectionUtility. Value types count as
                // plain without declaring one.
                var plain = !typeof(Loom.DataAsset).IsAssignableFrom(Type) && !Type.IsAbstract && !Type.IsInterface && !Type.ContainsGenericParameters &&
                            (Type.IsValueType || Type.GetConstructor(Type.EmptyTypes) != null);
                if (plain && !Type.IsValueType)
                {
                    var constructor = Type.GetConstructor(Type.EmptyTypes)!;
                    // The expression is built now but compiled only after repeated use. Until then
                    // the inner delegate counts each call through self and invokes the constructor
                    // by reflection.
                    var late = new LateCompiled<Func<object>>(Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(Type), typeof(object))),
                        self => () =>
                        {
                            self.Used();
                            // Without this flag an exception from the constructor would arrive
                            // inside a TargetInvocationException, unlike the same exception from
                            // the compiled delegate.
                            return constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
                        });
                    // Current is read anew on each call. Storing its present delegate in the
                    // factory instead would keep the reflective one in use for good.
                    _factory = () => late.Current();
                }
                else
                {
                    // Here plain can only mean a value type, whose factory is compiled at once;
                    // the conversion to object boxes the new value.
                    _factory = plain
                        ? Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(Type), typeof(object))).Compile()
                        : () => ReflectionUtility.CreateInstance(Type)!;
                }
            }

            return _factory();
        }

        public Type Type { get; }
        public WriteKind Kind { get; }
        public bool EncodeType { get; }
        public bool EnumAsString { get; }
        public bool IsDeserializationCallback { get; }

        /// <summary>
        /// The order of GetSerializableFields is kept, and BuildKeyMap relies on it when two fields
        /// claim the same key.
        /// </summary>
        public FieldContract[] Fields => _fields ??= JsonUtility.GetSerializableFields(Type).Select(f => new FieldContract(f)).ToArray();

        public string TagName => _tagName ??= ReflectionUtility.StripAssemblyFullyQualifiedTypeName(Type.AssemblyQualifiedName ?? Type.FullName ?? Type.Name);

        public static TypeContract For(Type type) => Cache.GetOrAdd(type, static t => new TypeContract(t));

        /// <summary>
        /// Key and field sit in one immutable object, so replacing a slot is a single reference
        /// write and another thread can't pair the key of one hit with the field of another. A null
        /// Field remembers that the key is unknown.
        /// </summary>
        private sealed record KeyHit(string Key, FieldContract? Field);

        // The reader hands over the same key string for the same member of every record it reads, so the member at a
        // position usually matches the key seen there last time, without hashing.
        private readonly KeyHit?[] _recent = new KeyHit?[16];

        public FieldContract? FieldForKey(string key, int position)
        {
            // The cast turns a negative position into a huge number, so one comparison sends both
            // -1 and 16 to the plain lookup.
            if ((uint)position < (uint)_recent.Length)
            {
                var hit = _recent[position];
                // Compares references, not text. An equal key in another string instance only
                // misses: the map gives the same field, and the slot is overwritten with the new
                // instance.
                if (hit != null && ReferenceEquals(hit.Key, key))
                {
                    return hit.Field;
                }

                var field = FieldForKey(key);
                _recent[position] = new KeyHit(key, field);
                return field;
            }

            return FieldForKey(key);
        }

        /// <summary>The field whose name is the key, else the first whose alias is.</summary>
        public FieldContract? FieldForKey(string key)
        {
            // The map compares ordinally, so case matters, and an unknown key gives null.
            var map = _byKey ??= BuildKeyMap();
            return map.GetValueOrDefault(key);
        }

        private Dictionary<string, FieldContract> BuildKeyMap()
        {
            var map = new Dictionary<string, FieldContract>(StringComparer.Ordinal);
            // All names go in before any alias, and TryAdd keeps the first entry. If field b has
            // the alias "a" and a field a exists, the key "a" finds field a. Among equal names or
            // equal aliases the one earlier in Fields wins.
            foreach (var f in Fields)
            {
                map.TryAdd(f.Field.Name, f);
            }

            foreach (var f in Fields)
            {
                if (f.Alias != null)
                {
                    map.TryAdd(f.Alias, f);
                }
            }

            return map;
        }

        private static WriteKind KindOf(Type type)
        {
            // The order of the tests matters, since a type can pass several. Strings, arrays and
            // dictionaries are enumerable too and must be caught before the IEnumerable test, and
            // a collection with ICustomJsonSerialization is Custom because that test precedes the
            // collection ones.
            if (type == typeof(string)) return WriteKind.String;
            if (type.IsEnum) return WriteKind.Enum;
            if (type == typeof(char)) return WriteKind.Char;
            if (type == typeof(bool)) return WriteKind.Boolean;
            if (JsonUtility.NumberTypes.Contains(type)) return WriteKind.Number;
            if (type == typeof(DateTime)) return WriteKind.DateTime;
            if (type == typeof(PropertyTree)) return WriteKind.PropertyTree;
            if (typeof(ICustomJsonSerialization).IsAssignableFrom(type)) return WriteKind.Custom;
            if (typeof(IDictionary).IsAssignableFrom(type)) return WriteKind.Dictionary;
            if (type.IsArray) return WriteKind.Array;
            if (typeof(IEnumerable).IsAssignableFrom(type))
            {
                // The attribute is consulted only at this point, so it has no effect on arrays or
                // on classes that implement IDictionary.
                return type.IsDefined(typeof(SerializeToJsonDirectlyAttribute), true) ? WriteKind.Object : WriteKind.Enumerable;
            }

            // Leaves the primitives that no earlier test named, such as nint, apart from ordinary
            // structs, which are written as objects.
            if (type.IsPrimitive) return WriteKind.UnknownPrimitive;
            return WriteKind.Object;
        }
    }
}
