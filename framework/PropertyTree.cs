/*
 * Holds configuration-like data as nested levels, each with one map of values and one of
 * sub-trees. Lookups split a path at its first separator and recurse into the sub-tree named by
 * the head, while adding and removing work on this level's maps with the key as given. Update
 * merges another tree into this one and may take over its objects. Each level raises its own
 * ObjectChanged; a change made directly on a sub-tree is not passed up to its parent.
 */
namespace Kestrane;

/// <summary>
/// A tree of named string values and named sub-trees, addressed by "/"-separated paths. A key is stored literally and
/// may itself contain "/"; lookups try the literal key first, then the path.
/// </summary>
public class PropertyTree
{
    public const char ConfigTreeSeparatorChar = '/';

    /// <summary>
    /// A literal key names either a value or a sub-tree on one level, not both; the add methods
    /// refuse a clash and Update removes one entry before storing the other.
    /// </summary>
    protected Dictionary<string, SmartProperty<string>> properties;
    protected Dictionary<string, PropertyTree> propertyTrees;
    /// <summary>
    /// Mutes ObjectChanged for this level's operations while Update runs; sub-trees have their own
    /// flag.
    /// </summary>
    protected bool disableEvents;

    public PropertyTree()
    {
        properties = new Dictionary<string, SmartProperty<string>>(StringComparer.Ordinal);
        propertyTrees = new Dictionary<string, PropertyTree>(StringComparer.Ordinal);
    }

    /// <summary>A tree over the same two maps as <paramref name="shared"/> (a typed view of an existing tree).</summary>
    protected PropertyTree(PropertyTree shared)
    {
        // Because the maps are shared, an entry added through either tree appears in both. The
        // layout flag is only copied, and ObjectChanged subscribers stay separate, so a change
        // made through one tree does not notify the other's.
        ArgumentNullException.ThrowIfNull(shared);
        properties = shared.properties;
        propertyTrees = shared.propertyTrees;
        HasSequentialLayout = shared.HasSequentialLayout;
    }

    /// <summary>Raised after a change made through this level's operations.</summary>
    public event Action? ObjectChanged;

    /// <summary>The tree came from a JSON array: its keys are "0", "1", ...</summary>
    public bool HasSequentialLayout { get; set; }

    /// <summary>This level's values, by literal key, in insertion order.</summary>
    public IReadOnlyDictionary<string, SmartProperty<string>> Properties => properties;

    /// <summary>This level's sub-trees, by literal key, in insertion order.</summary>
    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => propertyTrees;

    public SmartProperty<string>? GetProperty(string key)
    {
        if (key == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return null;
        }

        if (properties.TryGetValue(key, out var property))
        {
            return property;
        }

        // For "a/b/c" without a literal match, the head "a" selects a sub-tree and "b/c" is looked
        // up there, again literal key first. A missing sub-tree on the way gives null.
        if (SplitPath(key, out var head, out var rest))
        {
            return GetPropertyTree(head)?.GetProperty(rest);
        }

        return null;
    }

    /// <summary>The value at the path, creating the missing sub-trees and the missing value (holding <paramref name="defaultValue"/>).</summary>
    public SmartProperty<string> GetProperty(string key, string? defaultValue)
    {
        if (key == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return new SmartProperty<string>(defaultValue!);
        }

        // An existing value is returned as it is, and the default is ignored.
        if (properties.TryGetValue(key, out var property))
        {
            return property;
        }

        // On an empty tree, "a/b" with default "x" first stores a new sub-tree under "a", then
        // recurses with "b", finds no separator and adds "x" there. This level's ObjectChanged
        // fires when "a" is added, before "b" exists.
        if (SplitPath(key, out var head, out var rest))
        {
            var tree = GetPropertyTree(head);
            if (tree == null)
            {
                tree = new PropertyTree();
                if (!AddPropertyTree(head, tree))
                {
                    // Refused (the head names a value): hand back a detached value rather than none.
                    return new SmartProperty<string>(defaultValue!);
                }
            }

            return tree.GetProperty(rest, defaultValue);
        }

        // AddProperty yields null when the key already names a sub-tree; the caller then gets a
        // detached value, and changes to it do not reach the tree.
        return AddProperty(key, defaultValue) ?? new SmartProperty<string>(defaultValue!);
    }

    public PropertyTree? GetPropertyTree(string key)
    {
        if (key == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return null;
        }

        if (propertyTrees.TryGetValue(key, out var tree))
        {
            return tree;
        }

        if (SplitPath(key, out var head, out var rest))
        {
            if (propertyTrees.TryGetValue(head, out var sub))
            {
                return sub.GetPropertyTree(rest);
            }

            // Logged only when the first segment of a path is missing on the level being searched;
            // a missing key without a separator returns null silently.
            Log.WarningFormat("Requested path {0} cannot be resolved in property tree ", key);
        }

        return null;
    }

    public bool ContainsPropertyKey(string key) => ContainsKeyAtPath(key, trees: false);

    public bool ContainsPropertyTreeKey(string key) => ContainsKeyAtPath(key, trees: true);

    public bool ContainsKey(string key) => ContainsPropertyKey(key) || ContainsPropertyTreeKey(key);

    public SmartProperty<string>? AddProperty(string key, string? value) => AddProperty(key, new SmartProperty<string>(value!));

    /// <summary>Stores the given value object under the literal key.</summary>
    public SmartProperty<string>? AddProperty(string key, SmartProperty<string> property)
    {
        if (key == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return null;
        }

        // Both maps are checked to keep a key from naming a value and a sub-tree at once. If
        // Exceptions.Throw returns, the null result tells the caller that nothing was stored.
        if (properties.ContainsKey(key) || propertyTrees.ContainsKey(key))
        {
            Exceptions.Throw(new ArgumentException(string.Format(
                "A property with the same key '{0}' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour.",
                key)));
            return null;
        }

        properties.Add(key, property);
        RaiseChanged();
        return property;
    }

    public SmartProperty<string>? AddOrUpdateProperty(string key, string? value)
    {
        if (key == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return null;
        }

        // The lookup follows paths but the fallback add does not: "a/b" updates value "b" inside
        // sub-tree "a" if it exists, and otherwise becomes a literal key "a/b" on this level.
        var existing = GetProperty(key);
        if (existing != null)
        {
            existing.Value = value!;
            // Raised on this level even if the value was found in a deeper sub-tree, and without
            // comparing the old and new values.
            RaiseChanged();
            return existing;
        }

        return AddProperty(key, value);
    }

    public bool RemoveProperty(string key) => Remove(properties, key);

    public bool RemovePropertyTree(string key) => Remove(propertyTrees, key);

    /// <summary>
    /// Matches the literal key on this level only, without following a path. An absent key returns
    /// false and raises no event.
    /// </summary>
    private bool Remove<T>(Dictionary<string, T> table, string key)
    {
        if (key == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return false;
        }

        if (!table.Remove(key))
        {
            return false;
        }

        RaiseChanged();
        return true;
    }

    /// <summary>Stores the given tree object under the literal key; false when refused.</summary>
    public bool AddPropertyTree(string key, PropertyTree tree)
    {
        if (key == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return false;
        }

        if (properties.ContainsKey(key) || propertyTrees.ContainsKey(key))
        {
            Exceptions.Throw(new ArgumentException(string.Format(
                "A property tree with the same key '{0}' already exists in the property tree.", key)));
            return false;
        }

        propertyTrees.Add(key, tree);
        RaiseChanged();
        return true;
    }

    /// <summary>
    /// Merges a patch: sub-trees merge recursively, values update in place, missing entries adopt the patch's objects.
    /// Value change events are held back until the whole merge is done, so subscribers see a consistent tree.
    /// </summary>
    public virtual void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        // Old values are kept here because the update overwrites them and the delayed event needs
        // them.
        var changed = new List<(SmartProperty<string> Property, string Old)>();
        disableEvents = true;
        try
        {
            // Sub-trees go first, so path-like value keys handled below are resolved against the
            // merged trees.
            foreach (var (key, subTree) in patch.propertyTrees)
            {
                if (propertyTrees.TryGetValue(key, out var own))
                {
                    own.Update(subTree);
                }
                else
                {
                    // The new sub-tree replaces a value of the same key. The patch's own object is
                    // stored, not a copy, so later changes to it are visible from both trees.
                    properties.Remove(key);
                    propertyTrees.Add(key, subTree);
                }
            }

            foreach (var (key, property) in patch.properties)
            {
                if (propertyTrees.ContainsKey(key))
                {
                    // Only the text "null" may turn a sub-tree into a value: the whole sub-tree is
                    // dropped and the patch's value object takes its key. With other text the
                    // sub-tree stays and a warning is logged.
                    if (property.Value == "null")
                    {
                        propertyTrees.Remove(key);
                        properties[key] = property;
                    }
                    else
                    {
                        Log.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                    }

                    continue;
                }

                // A path also matches here, so a patch value stored as "a/b" updates "b" in
                // sub-tree "a" when this level has no literal "a/b".
                var existing = GetProperty(key);
                if (existing != null)
                {
                    var old = existing.Value;
                    if (existing.Update(property.Value))
                    {
                        changed.Add((existing, old));
                    }
                }
                else
                {
                    properties.Add(key, property);
                }
            }
        }
        finally
        {
            // Cleared even if the merge throws, or this level would stop raising ObjectChanged.
            disableEvents = false;
        }

        foreach (var (property, old) in changed)
        {
            property.SendUpdateEvent(old);
        }

        // Raised once per merge, even when the patch was empty or changed nothing.
        OnObjectChanged();
    }

    /// <summary>
    /// Update and RaiseChanged both notify through this hook, so an override must call the base
    /// method for subscribers to be told.
    /// </summary>
    protected virtual void OnObjectChanged() => ObjectChanged?.Invoke();

    // Retired container members: kept so old callers fail loudly rather than silently.
    public object Containers => throw new NotSupportedException("Containers are no longer supported by PropertyTree.");

    public void AddContainer(string key, object container) =>
        throw new NotSupportedException("Containers are no longer supported by PropertyTree.");

    public bool RemoveContainer(string key) =>
        throw new NotSupportedException("Containers are no longer supported by PropertyTree.");

    public object GetContainer(string key) =>
        throw new NotSupportedException("Containers are no longer supported by PropertyTree.");

    public bool ContainsContainerKey(string key) =>
        throw new NotSupportedException("Containers are no longer supported by PropertyTree.");

    private void RaiseChanged()
    {
        if (!disableEvents)
        {
            OnObjectChanged();
        }
    }

    /// <summary>
    /// Follows "a/b/c" through sub-trees "a" and "b", then looks for "c" in the chosen map of the
    /// last level. Nothing is created or logged, and a null key simply counts as absent.
    /// </summary>
    private bool ContainsKeyAtPath(string key, bool trees)
    {
        if (key == null)
        {
            return false;
        }

        var level = this;
        var rest = key;
        while (SplitPath(rest, out var head, out var tail))
        {
            if (!level.propertyTrees.TryGetValue(head, out var next))
            {
                return false;
            }

            level = next;
            rest = tail;
        }

        return trees ? level.propertyTrees.ContainsKey(rest) : level.properties.ContainsKey(rest);
    }

    /// <summary>
    /// Cuts at the first separator only: "a/b/c" gives "a" and "b/c", "/a" gives an empty head, and
    /// "a/" an empty rest. False means the key has no separator, which is what ends the recursion
    /// and the loop above.
    /// </summary>
    private static bool SplitPath(string key, out string head, out string rest)
    {
        var index = key.IndexOf(ConfigTreeSeparatorChar);
        if (index < 0)
        {
            head = rest = string.Empty;
            return false;
        }

        head = key[..index];
        rest = key[(index + 1)..];
        return true;
    }
}
