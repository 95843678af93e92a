/*
 * Hands out typed objects for sub-trees of the configuration and keeps them in step with patches.
 * A lookup by key finds the sub-tree, and DeserializePropertyTree returns the object remembered
 * for it or makes one. Update merges a patch into the tree, then has ConfigContents write the same
 * patch into the remembered objects still alive. Both sharing and patching depend on the sub-tree
 * staying the same instance, because that instance is the cache key.
 */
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
        /// Compared by reference, so two sub-trees with equal content have separate objects. The
        /// weak value lets an object that nobody else holds be collected; its entry stays and is
        /// refilled by the next request.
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

        public object? GetDeserializedPropertyTree(Type type, string propertyTreeKey)
        {
            var tree = GetPropertyTree(propertyTreeKey);
            if (tree is null)
            {
                Log.Info($"Could not find property tree data under {propertyTreeKey}. Defaulting values!");
                // This default is not entered in the cache: each call for a missing key makes
                // another object, and later patches do not reach it.
                return ReflectionUtility.CreateInstance(type);
            }

            try
            {
                // Deserialize logs its own exceptions and returns null, so a sub-tree that cannot
                // be read also ends in a default instance here.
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

                // Reached when the remembered object was collected or is not of the requested
                // type. The new object takes over the entry, so from then on patches go to it and
                // not to an earlier one.
                var fresh = Deserialize(tree, type);
                if (fresh is not null)
                {
                    reference.SetTarget(fresh);
                }

                return fresh;
            }

            var made = Deserialize(tree, type);
            // A failed read is not remembered, so the next request tries again.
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
            // Merged first, so the tree already holds the new values when the typed objects are
            // told of their update.
            base.Update(patch);
            // Only sub-trees are passed on from here; a plain property at the top level of the
            // patch is left to the merge.
            foreach (var (key, subPatch) in patch.PropertyTrees)
            {
                if (PropertyTrees.TryGetValue(key, out var own) &&
                    deserializedObjectsReferences.TryGetValue(own, out var reference) &&
                    reference.TryGetTarget(out var target))
                {
                    ConfigContents.UpdateContents(target, subPatch);
                }
            }
        }

        protected override void OnObjectChanged()
        {
            base.OnObjectChanged();
            // An entry for this tree itself exists only if the whole configuration was read as one
            // typed object through DeserializePropertyTree; objects of sub-trees are not notified
            // here.
            if (deserializedObjectsReferences.TryGetValue(this, out var reference) && reference.TryGetTarget(out var whole))
            {
                (whole as IContainerUpdateWatcher)?.OwnerContainerUpdated();
                (whole as IPropertyTreeUpdateWatcher)?.OwnerPropertyTreeUpdated();
            }
        }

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
}
