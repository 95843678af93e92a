/*
 * Walks a live object and a patch tree side by side and changes what the patch names.
 * UpdateContents picks sequence, dictionary or field handling by the target's runtime type. Those
 * methods call it again for a sub-tree whose target exists, deserialize a new object where the
 * target is null, and send plain properties through ParseValue. Existing objects are changed in
 * place, so their holders see the new values. An error stops its own level with false; the results
 * of nested calls are not consulted, so siblings are still updated.
 */
using System.Collections;
using System.Reflection;
using Kestrane.Serialization.Json;
using Kestrane.Utility;

namespace Kestrane.Config
{
    /// <summary>Writes patch values into a typed object by reflection.</summary>
    public static class ConfigContents
    {
        public const string InstanceTypeKey = "core_InstanceType";

        /// <summary>A patch may always grow a list to this many elements, and beyond it to twice its count.</summary>
        private const long MinListGrowthLimit = 1024;

        /// <summary>Returns false when the update stopped with an error.</summary>
        public static bool UpdateContents(object? targetObject, PropertyTree patchPropertyTree)
        {
            // A null target, or an object that declines external updates, counts as success.
            // Nothing below a declining object is patched through it either.
            if (targetObject is null || targetObject is IExternalUpdateController { WantsExternalUpdates: false })
            {
                return true;
            }

            var type = targetObject.GetType();
            if (type.IsValueType)
            {
                return true;
            }

            bool ok;
            if (ReflectionUtility.IsListOrArray(type))
            {
                ok = UpdateSequence(targetObject, patchPropertyTree);
            }
            else if (ImplementsGenericDictionary(type))
            {
                ok = UpdateDictionary(targetObject, patchPropertyTree);
            }
            else
            {
                ok = UpdateFields(targetObject, patchPropertyTree);
            }

            // Runs after the contents are written, so the object sees its final values, and nested
            // objects are notified before their owner. An update that stopped with an error does
            // not notify.
            if (ok && targetObject is IExternalUpdateNotifier notifier)
            {
                notifier.UpdatedExternally();
            }

            return ok;
        }

        private static bool ImplementsGenericDictionary(Type type) =>
            type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

        private static bool UpdateSequence(object target, PropertyTree patch)
        {
            var type = target.GetType();
            var elementType = ReflectionUtility.GetArrayTypeElementType(type);
            // Becomes the highest index plus one: keys "0" and "4" give 5. Negative and
            // non-numeric keys do not raise it, and the sum is taken as a long so that
            // int.MaxValue does not wrap around.
            long needed = 0;
            foreach (var key in patch.Properties.Keys.Concat(patch.PropertyTrees.Keys))
            {
                if (int.TryParse(key, out var index) && index + 1L > needed)
                {
                    needed = index + 1L;
                }
            }

            if (type.IsArray)
            {
                if (target is not Array array)
                {
                    Log.Error("Can't parse target sequential object to Array!");
                    return false;
                }

                // Checked before the first write, so one position past the end leaves the whole
                // array as it was instead of half updated.
                if (needed > array.Length)
                {
                    Log.Error("Dynamic expansion of arrays is not supported through reflection. Array will not be updated!");
                    return false;
                }

                Apply(patch, elementType, i => array.GetValue(i), (i, v) => array.SetValue(v, i));
                return true;
            }

            if (target is not IList list)
            {
                Log.Error("Can't parse target sequential object to IList!");
                return false;
            }

            // A patch comes from outside: one position far past the end must not make the list allocate without bound.
            var limit = Math.Max(MinListGrowthLimit, 2L * list.Count);
            // With 10 elements the limit is 1024, so index 1023 is accepted and index 1024
            // refused; with 2000 elements the limit is 4000. The refusal comes before the first
            // Add, so the list keeps its count and content.
            if (needed > limit)
            {
                Log.Error($"A patch can't grow a list from {list.Count} to {needed} elements (at most {limit}). List will not be updated!");
                return false;
            }

            // A patch for index 4 of a list with 2 elements adds positions 2, 3 and 4. Apply then
            // writes only position 4; the other two keep what GetDefaultValue gave.
            while (list.Count < needed)
            {
                list.Add(ReflectionUtility.GetDefaultValue(elementType));
            }

            Apply(patch, elementType, i => list[i], (i, v) => list[i] = v);
            return true;
        }

        /// <summary>
        /// Serves arrays and lists alike through the two accessors. The caller must already have
        /// made room for the highest index, as only negative and non-numeric keys are filtered out
        /// here.
        /// </summary>
        private static void Apply(PropertyTree patch, Type elementType, Func<int, object?> get, Action<int, object?> set)
        {
            foreach (var (key, subTree) in patch.PropertyTrees)
            {
                if (!int.TryParse(key, out var index) || index < 0)
                {
                    continue;
                }

                var element = get(index);
                // An existing element is patched and keeps the values its sub-tree does not
                // mention; only a null one is built anew from the sub-tree.
                if (element is not null)
                {
                    UpdateContents(element, subTree);
                    if (element.GetType().IsValueType)
                    {
                        set(index, element);
                    }
                }
                else
                {
                    set(index, Json.DeserializeFromPropertyTree(elementType, subTree));
                }
            }

            foreach (var (key, property) in patch.Properties)
            {
                if (int.TryParse(key, out var index) && index >= 0)
                {
                    set(index, ParseValue(elementType, property.Value));
                }
            }
        }

        private static bool UpdateDictionary(object target, PropertyTree patch)
        {
            var type = target.GetType();
            var dictionaryInterface = type.GetInterfaces().First(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
            var keyType = dictionaryInterface.GetGenericArguments()[0];
            var valueType = dictionaryInterface.GetGenericArguments()[1];
            // Patch keys arrive as text, so the key type has to be one that the parser can make
            // from a string.
            if (keyType != typeof(string) && !keyType.IsEnum && !keyType.IsPrimitive)
            {
                Log.Error($"Can't update contents in dictionary of type <{type}>. The key needs to be a string, enum, or a primitive");
                return false;
            }

            // Entries are read and written without knowing the type arguments, which takes the
            // non-generic interface; a type that implements only the generic one is refused.
            if (target is not IDictionary dictionary)
            {
                Log.Error($"Couldn't cast the object of type <{type}> to dictionary");
                return false;
            }

            foreach (var (key, subTree) in patch.PropertyTrees)
            {
                JsonDeserializer.TryParseValueType(keyType, key, out var parsedKey, JsonObjectType.String);
                // A patch changes existing entries only. A key that does not parse or is not in
                // the dictionary is passed over, and the rest still apply.
                if (parsedKey is null || !dictionary.Contains(parsedKey))
                {
                    continue;
                }

                var existing = dictionary[parsedKey];
                if (existing is not null)
                {
                    UpdateContents(existing, subTree);
                }
                else
                {
                    dictionary[parsedKey] = Json.DeserializeFromPropertyTree(valueType, subTree);
                }
            }

            foreach (var (key, property) in patch.Properties)
            {
                JsonDeserializer.TryParseValueType(keyType, key, out var parsedKey, JsonObjectType.String);
                if (parsedKey is null || !dictionary.Contains(parsedKey))
                {
                    continue;
                }

                dictionary[parsedKey] = ParseValue(valueType, property.Value);
            }

            return true;
        }

        private static bool UpdateFields(object target, PropertyTree patch)
        {
            // A patch that carries this key is left unapplied at this level, sub-trees included,
            // and still counts as success.
            if (patch.Properties.ContainsKey(InstanceTypeKey))
            {
                return true;
            }

            var type = target.GetType();
            foreach (var (key, subTree) in patch.PropertyTrees)
            {
                var field = FindField(type, key);
                // A name without a field costs only that entry: it is logged, and the remaining
                // ones are still written.
                if (field is null)
                {
                    Log.Warning($"Could not find field `{key}` for object of type <{type}>");
                    continue;
                }

                var value = field.GetValue(target);
                // Patching the present value keeps what the sub-tree leaves out. A null field gets
                // a new object of the field's declared type.
                if (value is not null)
                {
                    UpdateContents(value, subTree);
                    if (field.FieldType.IsValueType)
                    {
                        field.SetValue(target, value);
                    }
                }
                else
                {
                    field.SetValue(target, Json.DeserializeFromPropertyTree(field.FieldType, subTree));
                }
            }

            foreach (var (key, property) in patch.Properties)
            {
                var field = FindField(type, key);
                if (field is null)
                {
                    Log.Warning($"Could not find field `{key}` for object of type <{type}>");
                    continue;
                }

                field.SetValue(target, ParseValue(field.FieldType, property.Value));
            }

            return true;
        }

        private static FieldInfo? FindField(Type type, string name)
        {
            // Reflection on a derived type does not return the private fields of its base classes,
            // so each level is asked in turn. Starting at the runtime type makes the most derived
            // field win when a name occurs twice.
            for (var t = type; t is not null; t = t.BaseType)
            {
                var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (field is not null)
                {
                    return field;
                }
            }

            return null;
        }

        private static object? ParseValue(Type type, string? value)
        {
            // The text "null", in any letter case, clears a reference, strings included, so a
            // string cannot be patched to that word itself. Value types go on to the parser.
            if (!type.IsValueType && string.Equals(value?.ToLowerInvariant(), "null", StringComparison.Ordinal))
            {
                return null;
            }

            // The success flag is not consulted: a text that does not parse gives the parser's fallback.
            JsonDeserializer.TryParseValueType(type, value, out var parsed, JsonObjectType.String);
            // Replaces a null from the parser with the type's default, so that a value type is not
            // left to a null.
            if (parsed is null && type.IsValueType)
            {
                parsed = ReflectionUtility.GetDefaultValue(type);
            }

            return parsed;
        }
    }
}
