/*
 * Turns a PropertyTree into compact JSON text gathered in one StringBuilder. Write picks the array
 * or the object form of each tree and goes down into nested trees with a depth one greater, which
 * bounds the recursion. WriteSequential takes its elements from InIndexOrder, which merges the
 * tree's plain and nested entries into one order. Keys and quoted values get their escapes from
 * JsonUtility.AppendEscaped, and nothing is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Kestrane.Serialization.Json
{
    /// <summary>Writes a property tree as JSON: objects member by member, sequential trees as arrays in index order.</summary>
    internal static class JsonTreeWriter
    {
        public static string Write(PropertyTree tree)
        {
            var sb = new StringBuilder(256);
            Write(sb, tree, 0);
            return sb.ToString();
        }

        public static void Write(StringBuilder sb, PropertyTree tree, int depth)
        {
            // The root has depth 0 and the test is strict, so a tree at exactly MaxDepth is still
            // written.
            if (depth > JsonParser.MaxDepth)
            {
                // A tree that contains itself would never end.
                Exceptions.Throw(new InvalidOperationException("Property tree nested deeper than " + JsonParser.MaxDepth + " levels can't be written as JSON"));
                // Reached only if Throw returns. The caller may already have appended a key and
                // colon or a comma, so a value has to follow for the text to stay well formed.
                sb.Append("null");
                return;
            }

            if (tree.HasSequentialLayout)
            {
                WriteSequential(sb, tree, depth);
                return;
            }

            sb.Append('{');
            // Shared by both loops, so the comma also falls between the last plain member and the
            // first nested one: a plain a and a nested b give {"a":"1","b":{}}.
            var first = true;
            foreach (var (key, property) in tree.Properties)
            {
                if (!first)
                {
                    sb.Append(',');
                }

                first = false;
                AppendKey(sb, key);
                AppendProperty(sb, property);
            }

            foreach (var (key, subTree) in tree.PropertyTrees)
            {
                if (!first)
                {
                    sb.Append(',');
                }

                first = false;
                AppendKey(sb, key);
                Write(sb, subTree, depth + 1);
            }

            sb.Append('}');
        }

        // Plain and nested elements interleave by their index keys; writing all plain values first would reorder them.
        private static void WriteSequential(StringBuilder sb, PropertyTree tree, int depth)
        {
            sb.Append('[');
            var first = true;
            foreach (var entry in InIndexOrder(tree))
            {
                if (!first)
                {
                    sb.Append(',');
                }

                first = false;
                // InIndexOrder sets exactly one of Property and Tree in each entry; the
                // null-forgiving Tree below rests on that.
                if (entry.Property != null)
                {
                    AppendProperty(sb, entry.Property);
                }
                else
                {
                    Write(sb, entry.Tree!, depth + 1);
                }
            }

            sb.Append(']');
        }

        internal readonly record struct Entry(string Key, SmartProperty<string>? Property, PropertyTree? Tree);

        /// <summary>
        /// The elements of a sequential tree by index: numeric keys in ascending order (ties and other keys keep
        /// insertion order, plain values before nested ones).
        /// </summary>
        internal static IEnumerable<Entry> InIndexOrder(PropertyTree tree)
        {
            var properties = tree.Properties;
            var trees = tree.PropertyTrees;
            // With entries in only one collection there is nothing to merge, so they come out in
            // that collection's own enumeration order and their keys are not compared.
            if (trees.Count == 0)
            {
                foreach (var (key, property) in properties)
                {
                    yield return new Entry(key, property, null);
                }

                yield break;
            }

            if (properties.Count == 0)
            {
                foreach (var (key, subTree) in trees)
                {
                    yield return new Entry(key, null, subTree);
                }

                yield break;
            }

            // Seq numbers the entries as they are added, plain ones first, and serves as the
            // tie-breaker of the sort.
            var all = new List<(long Order, int Seq, Entry Entry)>(properties.Count + trees.Count);
            var seq = 0;
            foreach (var (key, property) in properties)
            {
                all.Add((OrderOf(key), seq++, new Entry(key, property, null)));
            }

            foreach (var (key, subTree) in trees)
            {
                all.Add((OrderOf(key), seq++, new Entry(key, null, subTree)));
            }

            // List.Sort is not stable, so equal orders need Seq to keep insertion order. Plain "0"
            // and "2" with nested "1" get the pairs (0,0), (2,1), (1,2) and come out as 0, 1, 2.
            all.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            foreach (var item in all)
            {
                yield return item.Entry;
            }
        }

        /// <summary>
        /// NumberStyles.None admits digits only, so "-1", " 1" and numbers beyond int fail to parse
        /// and get long.MaxValue, which lies behind every int index. "07" and "7" both give 7 and
        /// tie.
        /// </summary>
        private static long OrderOf(string key) =>
            int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) ? index : long.MaxValue;

        private static void AppendKey(StringBuilder sb, string key)
        {
            sb.Append('"');
            JsonUtility.AppendEscaped(sb, key);
            sb.Append("\":");
        }

        private static void AppendProperty(StringBuilder sb, SmartProperty<string> property)
        {
            // Raw text goes out verbatim, without escaping or a check, so the Value of an unquoted
            // property must already be valid JSON, such as 12 or true. Other properties are
            // quoted, and a null Value among them becomes "" because AppendEscaped then appends
            // nothing.
            if (property is JsonProperty { EnquoteValue: false } raw)
            {
                // A raw value with no text would leave the member without a value.
                sb.Append(string.IsNullOrEmpty(raw.Value) ? "null" : raw.Value);
                return;
            }

            sb.Append('"');
            JsonUtility.AppendEscaped(sb, property.Value);
            sb.Append('"');
        }
    }
}
