using System.Globalization;

namespace Kestrane.Serialization.Json
{
    /// <summary>
    /// A compact read-only form of a property tree: every member of every level in a few arrays, scalars as ranges of
    /// the source text until someone needs their text. The reflection reader works on it, so reading an object from
    /// text builds no intermediate tree, and a property tree is read the same way after one conversion.
    /// </summary>
    internal sealed class JsonDocumentTree
    {
        internal struct Entry
        {
            public string Key;
            public string? Text;
            public int Start;
            public int Length;
            public JsonObjectType Kind;
            public int Child;
            public SmartProperty<string>? Property;

            public readonly bool IsTree => Child >= 0;
        }

        internal struct Node
        {
            public int First;
            public int Count;
            public bool Sequential;
            public PropertyTree? Source;
        }

        // One pair of arrays per thread is kept between reads: a large text needs arrays big enough (large-object
        // heap) that allocating them anew for every read costs more in collections than the read itself.
        [ThreadStatic] private static Entry[]? _spareEntries;
        [ThreadStatic] private static Node[]? _spareNodes;
        private const int MaxSpareEntries = 1 << 20;

        public JsonDocumentTree(string? sourceText, int entryCapacity, int nodeCapacity)
        {
            SourceText = sourceText;
            Entries = Take(ref _spareEntries, Math.Max(4, entryCapacity));
            Nodes = Take(ref _spareNodes, Math.Max(2, nodeCapacity));
        }

        private static T[] Take<T>(ref T[]? spare, int size)
        {
            if (spare != null && spare.Length >= size)
            {
                var taken = spare;
                spare = null;
                return taken;
            }

            return new T[size];
        }

        private static void Keep<T>(ref T[]? spare, T[] array, int used)
        {
            array.AsSpan(0, used).Clear();
            if (array.Length <= MaxSpareEntries && (spare == null || spare.Length < array.Length))
            {
                spare = array;
            }
        }

        /// <summary>Hands the arrays back for the next read on this thread; the tree must not be used afterwards.</summary>
        public void Release()
        {
            Keep(ref _spareEntries, Entries, EntryCount);
            Keep(ref _spareNodes, Nodes, NodeCount);
            Entries = [];
            Nodes = [];
            EntryCount = 0;
            NodeCount = 0;
        }

        private static void Grow<T>(ref T[] array, int needed) => Array.Resize(ref array, Math.Max(array.Length * 2, needed));

        public string? SourceText { get; }
        public Entry[] Entries;
        public int EntryCount;
        public Node[] Nodes;
        public int NodeCount;
        public int Root;

        public int AddNode(ReadOnlySpan<Entry> members, bool sequential, PropertyTree? source)
        {
            if (EntryCount + members.Length > Entries.Length)
            {
                Grow(ref Entries, EntryCount + members.Length);
            }

            members.CopyTo(Entries.AsSpan(EntryCount));
            if (NodeCount == Nodes.Length)
            {
                Grow(ref Nodes, NodeCount + 1);
            }

            Nodes[NodeCount] = new Node { First = EntryCount, Count = members.Length, Sequential = sequential, Source = source };
            EntryCount += members.Length;
            return NodeCount++;
        }

        public ReadOnlySpan<Entry> Members(int node)
        {
            var n = Nodes[node];
            return Entries.AsSpan(n.First, n.Count);
        }

        public ReadOnlySpan<char> Span(in Entry entry) =>
            entry.Property != null ? entry.Property.Value.AsSpan() :
            entry.Text != null ? entry.Text.AsSpan() : SourceText.AsSpan(entry.Start, entry.Length);

        /// <summary>A value held by a plain property-tree value rather than one read from JSON counts as quoted text.</summary>
        public static bool IsPlain(in Entry entry) => entry.Property is not null and not JsonProperty;

        public string? TextOf(ref Entry entry)
        {
            if (entry.Text == null && entry.Property == null && SourceText != null)
            {
                entry.Text = entry.Length == 0 ? string.Empty : SourceText.Substring(entry.Start, entry.Length);
            }

            return entry.Property != null ? entry.Property.Value : entry.Text;
        }

        /// <summary>The member under key, by position first (array elements sit at their index), else by search.</summary>
        public int Find(int node, string key, int hint)
        {
            var n = Nodes[node];
            if ((uint)hint < (uint)n.Count && string.Equals(Entries[n.First + hint].Key, key, StringComparison.Ordinal))
            {
                return n.First + hint;
            }

            for (var i = n.First; i < n.First + n.Count; i++)
            {
                if (string.Equals(Entries[i].Key, key, StringComparison.Ordinal))
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>The property tree of a level: the original when this came from one, else built from the members.</summary>
        public PropertyTree ToPropertyTree(int node)
        {
            var n = Nodes[node];
            if (n.Source != null)
            {
                return n.Source;
            }

            var tree = new PropertyTree { HasSequentialLayout = n.Sequential };
            for (var i = n.First; i < n.First + n.Count; i++)
            {
                ref var entry = ref Entries[i];
                if (entry.IsTree)
                {
                    tree.AddPropertyTree(entry.Key, ToPropertyTree(entry.Child));
                }
                else
                {
                    tree.AddProperty(entry.Key, entry.Property ?? new JsonProperty(TextOf(ref entry)!, entry.Kind));
                }
            }

            Nodes[node].Source = tree;
            return tree;
        }

        public static JsonDocumentTree FromPropertyTree(PropertyTree tree)
        {
            var doc = new JsonDocumentTree(null, 16, 4);
            doc.Root = doc.Add(tree, 0);
            return doc;
        }

        private int Add(PropertyTree tree, int depth)
        {
            if (depth > JsonParser.MaxDepth)
            {
                // Only a tree that contains itself gets this deep.
                Exceptions.Throw(new InvalidOperationException($"Property tree nested deeper than {JsonParser.MaxDepth} levels can't be read"));
                return AddNode([], false, tree);
            }

            var members = new Entry[tree.Properties.Count + tree.PropertyTrees.Count];
            var i = 0;
            if (tree.HasSequentialLayout)
            {
                foreach (var element in JsonTreeWriter.InIndexOrder(tree))
                {
                    members[i++] = element.Property != null ? FromProperty(element.Key, element.Property) : FromTree(element.Key, element.Tree!, depth);
                }
            }
            else
            {
                foreach (var (key, property) in tree.Properties)
                {
                    members[i++] = FromProperty(key, property);
                }

                foreach (var (key, subTree) in tree.PropertyTrees)
                {
                    members[i++] = FromTree(key, subTree, depth);
                }
            }

            return AddNode(members, tree.HasSequentialLayout, tree);
        }

        private static Entry FromProperty(string key, SmartProperty<string> property) => new()
        {
            Key = key,
            Property = property,
            Kind = property is JsonProperty json ? json.ObjectType : JsonObjectType.String,
            Child = -1,
        };

        private Entry FromTree(string key, PropertyTree subTree, int depth) => new() { Key = key, Child = Add(subTree, depth + 1) };

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} nodes, {1} members", NodeCount, EntryCount);
    }
}
