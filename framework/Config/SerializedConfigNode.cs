/*
 * Keeps a property tree in memory beside its JSON text: the text is parsed on first access and
 * written back only when the node is marked dirty. Code that changes the tree must call MarkDirty,
 * because neither GenericData nor GetOrCreateGenericData does so. OnWillSerialize then brings the
 * text up to date.
 */
using Kestrane.Serialization.Json;

namespace Kestrane.Config
{
    /// <summary>A node that keeps free-form data as JSON text.</summary>
    public class SerializedConfigNode : ConfigNode, IGenericDataProvider
    {
        public string serializedGenericData = string.Empty;

        [NonSerialized]
        private PropertyTree? genericData;

        [NonSerialized]
        private bool isDirty;

        public override string Key => string.Empty;

        /// <summary>
        /// Parsed once and then kept, so callers share and edit the same tree; malformed text
        /// throws here, at first access.
        /// </summary>
        public PropertyTree GenericData => genericData ??= string.IsNullOrEmpty(serializedGenericData)
            ? new PropertyTree()
            : Json.GetPropertyTreeFromJson(serializedGenericData);

        public void MarkDirty()
        {
            isDirty = true;
            isUpToDateWithConfig = false;
        }

        public void UpdateIfDirty()
        {
            if (isDirty)
            {
                serializedGenericData = Json.GetJsonFromPropertyTree(genericData ?? new PropertyTree());
                isDirty = false;
            }
        }

        public override void OnWillSerialize() => UpdateIfDirty();

        /// <summary>
        /// Walks subtrees only: "a/b" gives null when a is missing or b is a plain value.
        /// </summary>
        public PropertyTree? GetGenericData(string path)
        {
            var tree = GenericData;
            foreach (var step in path.Split('/'))
            {
                if (!tree.PropertyTrees.TryGetValue(step, out var next))
                {
                    return null;
                }

                tree = next;
            }

            return tree;
        }

        /// <summary>
        /// Returns the live subtree, adding an empty one for each missing step of the path.
        /// </summary>
        public PropertyTree GetOrCreateGenericData(string path)
        {
            var tree = GenericData;
            foreach (var step in path.Split('/'))
            {
                if (!tree.PropertyTrees.TryGetValue(step, out var next))
                {
                    next = new PropertyTree();
                    tree.AddPropertyTree(step, next);
                }

                tree = next;
            }

            return tree;
        }
    }
}
