/*
 * Turns the top-level sub-trees of a property tree into typed objects and keeps those objects in
 * step with later patches. A read goes from key to sub-tree, then to a weak-reference table keyed
 * by that sub-tree, and runs the JSON reader when the table has no living object of the wanted
 * type. An update merges the patch into the tree first, then hands each patched sub-tree to the
 * reflection writer, which descends through lists by index, dictionaries by key and other objects
 * by field name. Both paths share the table, so a patch reaches the object registered there while
 * some caller holds it.
 */
using System.Collections;
using System.Reflection;
using Kestrane.Serialization.Json;
using Kestrane.Utility;

namespace Kestrane.Config
{
    /// <summary>
    /// The core configuration: a property tree whose top-level sub-trees are read as typed nodes. Each node made from a
    /// sub-tree is remembered weakly, so later patches reach the objects callers still hold.
    /// </summary>
    public class Config : PropertyTree
    {
        /// <summary>
        /// Keyed by the identity of the tree, not by its content, so changing a tree does not lose
        /// its entry and two equal trees keep separate objects. Once an object has been collected,
        /// the next read builds a new one and points the same entry at it.
        /// </summary>
        private readonly Dictionary<PropertyTree, WeakReference<object>> deserializedObjectsReferences = new(ReferenceEqualityComparer.Instance);

        public Config()
        {
        }

        public Config(PropertyTree tree) : base(tree)
        {
        }

        /// <summary>The typed node under a top-level key; a missing or unreadable node gives a fresh default.</summary>
        public T GetDeserializedPropertyTree<T>(string propertyTreeKey) where T : class, new() =>
            GetDeserializedPropertyTree(typeof(T), propertyTreeKey) as T ?? new T();

        public T GetDeserializedContainer<T>(string propertyTreeKey) where T : class, new() => GetDeserializedPropertyTree<T>(propertyTreeKey);

        /// <summary>
        /// A default returned from here is not entered in the reference table, so a later patch
        /// does not reach it; the caller has to read the key again.
        /// </summary>
        public object? GetDeserializedPropertyTree(Type type, string propertyTreeKey)
        {
            var tree = GetPropertyTree(propertyTreeKey);
            if (tree is null)
            {
                Log.Info($"Could not find property tree data under {propertyTreeKey}. Defaulting values!");
                return ReflectionUtility.CreateInstance(type);
            }

            try
            {
                return DeserializePropertyTree(tree, type) ?? ReflectionUtility.CreateInstance(type);
            }
            catch (Exception e)
            {
                Log.Error($"Error while deserializing config for key {propertyTreeKey}:\n{e.GetType()}\n{e.Message}\n{e.StackTrace}. Defaulting values");
                return ReflectionUtility.CreateInstance(type);
            }
        }

        public object? GetDeserializedContainer(Type type, string propertyTreeKey) => GetDeserializedPropertyTree(type, propertyTreeKey);

        /// <summary>The typed object of a sub-tree, shared by every caller for as long as one of them holds it.</summary>
        public object? DeserializePropertyTree(PropertyTree tree, Type type)
        {
            if (deserializedObjectsReferences.TryGetValue(tree, out var reference))
            {
                if (reference.TryGetTarget(out var cached))
                {
                    if (type.IsInstanceOfType(cached))
                    {
                        return cached;
                    }

                    Log.Error($"Requested property tree as type '{type.FullName}' is incompatible with instance cache (type '{cached.GetType().FullName}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.");
                }

                // Reached when the old object is gone or has another type. In the second case the
                // new object takes over the entry: after a read as type A and then one as type B,
                // patches go to the B object, and the A object gets no more of them.
                var fresh = Deserialize(tree, type);
                if (fresh is not null)
                {
                    reference.SetTarget(fresh);
                }

                return fresh;
            }

            var made = Deserialize(tree, type);
            // Nothing is stored for a failed read, so the next request runs the reader again.
            if (made is not null)
            {
                deserializedObjectsReferences[tree] = new WeakReference<object>(made);
            }

            return made;
        }

        public object? DeserializeContainer(PropertyTree tree, Type type) => DeserializePropertyTree(tree, type);

        /// <summary>Merges a patch, then writes it into the living typed nodes of the patched keys.</summary>
        public override void Update(PropertyTree patch)
        {
            // The merge comes first so that the lookup below finds the sub-tree the configuration
            // now holds under the key.
            base.Update(patch);
            foreach (var (key, subPatch) in patch.PropertyTrees)
            {
                if (PropertyTrees.TryGetValue(key, out var own) &&
                    deserializedObjectsReferences.TryGetValue(own, out var reference) &&
                    reference.TryGetTarget(out var target))
                {
                    // Just the patch is written, not the merged sub-tree, so fields the patch does
                    // not mention keep the values that running code gave them.
                    ConfigContents.UpdateContents(target, subPatch);
                }
            }
        }

        protected override void OnObjectChanged()
        {
            base.OnObjectChanged();
            // This finds an object when the whole configuration was itself passed to
            // DeserializePropertyTree; nodes made from single keys are entered under their own
            // sub-trees.
            if (deserializedObjectsReferences.TryGetValue(this, out var reference) && reference.TryGetTarget(out var whole))
            {
                (whole as IContainerUpdateWatcher)?.OwnerContainerUpdated();
                (whole as IPropertyTreeUpdateWatcher)?.OwnerPropertyTreeUpdated();
            }
        }

        /// <summary>
        /// Turns reader exceptions into a logged null, so callers treat a broken tree like one
        /// without a result and choose the fallback themselves.
        /// </summary>
        private static object? Deserialize(PropertyTree tree, Type type)
        {
            try
            {
                return JsonDeserializer.DeserializeFromPropertyTree(type, tree);
            }
            catch (Exception e)
            {
                Log.Error($"Json deserialization exception.\n{e}");
                return null;
            }
        }
    }

    /// <summary>Writes patch values into a typed object by reflection.</summary>
    public static class ConfigContents
    {
        public const string InstanceTypeKey = "core_InstanceType";

        /// <summary>A patch may always grow a list to this many elements, and beyond it to twice its count.</summary>
        private const long MinListGrowthLimit = 1024;

        /// <summary>Returns false when the update stopped with an error.</summary>
        public static bool UpdateContents(object? targetObject, PropertyTree patchPropertyTree)
        {
            // Nested values come through here as well, so one object inside a node can refuse
            // patches while its neighbours take them. Refusing counts as success but skips the
            // notification.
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

            // Nested objects are finished first, so their notifications come before that of the
            // object that holds them.
            if (ok && targetObject is IExternalUpdateNotifier notifier)
            {
                notifier.UpdatedExternally();
            }

            return ok;
        }

        private static bool ImplementsGenericDictionary(Type type) =>
            type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

        /// <summary>
        /// Finds the highest position the patch names before touching anything, so a patch that
        /// does not fit is refused whole. For the keys "0", "4" and "name", needed becomes 5; the
        /// text that is no number is ignored.
        /// </summary>
        private static bool UpdateSequence(object target, PropertyTree patch)
        {
            var type = target.GetType();
            var elementType = ReflectionUtility.GetArrayTypeElementType(type);
            long needed = 0;
            foreach (var key in patch.Properties.Keys.Concat(patch.PropertyTrees.Keys))
            {
                // Adding 1L makes the sum a long: the key "2147483647" gives 2147483648 instead of
                // wrapping to a negative number. The key "-1" gives 0 and does not raise the
                // result.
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
            // A list of 10 may grow to 1024 elements and a list of 3000 to 6000; position 1024 in
            // the list of 10 needs 1025 and is refused.
            if (needed > limit)
            {
                Log.Error($"A patch can't grow a list from {list.Count} to {needed} elements (at most {limit}). List will not be updated!");
                return false;
            }

            // The indexer used by Apply can't append, so the positions must exist first. With two
            // elements and the key "4", positions 2 and 3 keep the default unless the patch names
            // them too.
            while (list.Count < needed)
            {
                list.Add(ReflectionUtility.GetDefaultValue(elementType));
            }

            Apply(patch, elementType, i => list[i], (i, v) => list[i] = v);
            return true;
        }

        /// <summary>
        /// Relies on the caller having checked the upper bound; keys that are negative or not an
        /// int are skipped. Sub-trees go before plain properties, so when an index appears in both,
        /// the property's value stays.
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
                if (element is not null)
                {
                    // The result is not consulted, so a failure inside one element does not stop
                    // the rest.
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
            // Patch keys are text and have to be turned into real keys. Reflection does not count
            // decimal or Guid as primitive, so dictionaries with such keys are refused.
            if (keyType != typeof(string) && !keyType.IsEnum && !keyType.IsPrimitive)
            {
                Log.Error($"Can't update contents in dictionary of type <{type}>. The key needs to be a string, enum, or a primitive");
                return false;
            }

            if (target is not IDictionary dictionary)
            {
                Log.Error($"Couldn't cast the object of type <{type}> to dictionary");
                return false;
            }

            foreach (var (key, subTree) in patch.PropertyTrees)
            {
                JsonDeserializer.TryParseValueType(keyType, key, out var parsedKey, JsonObjectType.String);
                // A patch can change entries but not add them: a key that does not parse or is not
                // present is passed over without a log entry.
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
            // Plain values and sub-trees of this level are both skipped, and the caller still sees
            // success, so a notifier is told.
            if (patch.Properties.ContainsKey(InstanceTypeKey))
            {
                return true;
            }

            var type = target.GetType();
            foreach (var (key, subTree) in patch.PropertyTrees)
            {
                var field = FindField(type, key);
                if (field is null)
                {
                    Log.Warning($"Could not find field `{key}` for object of type <{type}>");
                    continue;
                }

                var value = field.GetValue(target);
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
                    // With no object to patch, one is built from the patch alone, by the declared
                    // type of the field.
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

        /// <summary>
        /// Walks up from the most derived class because GetField does not return private fields of
        /// base classes. DeclaredOnly keeps each step to one class, so a field in a subclass wins
        /// over one of the same name in its base. Names must match in case.
        /// </summary>
        private static FieldInfo? FindField(Type type, string name)
        {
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
            // The word counts in any casing, so a string field patched with "NULL" becomes null
            // and does not hold that text.
            if (!type.IsValueType && string.Equals(value?.ToLowerInvariant(), "null", StringComparison.Ordinal))
            {
                return null;
            }

            // The success flag is not consulted: a text that does not parse gives the parser's fallback.
            JsonDeserializer.TryParseValueType(type, value, out var parsed, JsonObjectType.String);
            // Setting null through IList in a list of a value type such as int throws, so the
            // type's default takes its place.
            if (parsed is null && type.IsValueType)
            {
                parsed = ReflectionUtility.GetDefaultValue(type);
            }

            return parsed;
        }
    }
}
