/*
 * Scans JSON text once into a JsonDocumentTree, where scalars stay ranges of the text unless they
 * hold escapes, and can turn that into a PropertyTree. Parse creates one Reader per call, whose
 * Scan handles a single object or array and calls itself for a nested one. The members of a level
 * gather on a shared stack through Complete and Push, and Close moves them to the document when
 * the level ends, so children are stored before their parents. The document's arrays go back to
 * the thread through Release, called by Parse on failure and by its caller on success.
 */
using System.Globalization;
using System.Text;

namespace Kestrane.Serialization.Json
{
    /// <summary>
    /// The single-pass reader: one property tree per JSON object or array, every scalar kept as text with its kind.
    /// </summary>
    public static class JsonParser
    {
        /// <summary>Nesting beyond this is refused rather than risking the stack on hostile text.</summary>
        public const int MaxDepth = 256;

        /// <summary>
        /// An excerpt for an error message starts up to 10 characters before the position and runs
        /// for at most 30.
        /// </summary>
        private const int ExcerptBefore = 10;
        private const int ExcerptLength = 30;
        private const int CachedIndexKeys = 16384;

        /// <summary>
        /// Filled on demand and shared by all threads without a lock. Two threads may both format
        /// the same index, but the strings are equal, so it does not matter which one stays.
        /// </summary>
        private static readonly string?[] IndexKeys = new string?[CachedIndexKeys];

        /// <summary>
        /// Starts as null on each thread and is created at the first text with an escape. One
        /// builder per thread is enough because ReadQuoted never calls itself.
        /// </summary>
        [ThreadStatic] private static StringBuilder? _scratch;

        /// <summary>
        /// Goes through the compact form and copies it into a tree. When start is just after a '['
        /// or '{', only that level is read and end is the index of its closer.
        /// </summary>
        public static PropertyTree ParseJsonToPropertyTree(string json, int start, out int end)
        {
            // This comes before the range check, so null or empty text gives an empty tree
            // whatever start is.
            if (string.IsNullOrEmpty(json))
            {
                end = 0;
                return new PropertyTree();
            }

            // A start equal to json.Length passes: the scan then finds nothing and gives an empty
            // tree, or reports a missing closer if the last character opened a level.
            if (start < 0 || start > json.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(start));
            }

            var doc = Parse(json, start, out end);
            try
            {
                // The tree is built from strings and keeps no reference to the document's arrays,
                // which is why they can be released right after.
                return doc.ToPropertyTree(doc.Root);
            }
            finally
            {
                doc.Release();
            }
        }

        /// <summary>Reads text into the compact form the reflection reader uses (the same scan, the same errors).</summary>
        internal static JsonDocumentTree Parse(string json, int start, out int end)
        {
            var reader = new Reader(json);
            try
            {
                // The character before start decides the mode. For "[1,2]" with start 1 the scan
                // begins inside the array at depth 1; with start 0 it begins outside at depth 0
                // and looks for the opener itself.
                var nested = start > 0 && json[start - 1] is '[' or '{';
                var root = nested
                    ? reader.Scan(start, json[start - 1] == '[', false, 1, out end)
                    : reader.Scan(start, false, true, 0, out end);
                reader.Document.Root = root;
                return reader.Document;
            }
            catch
            {
                // The caller never receives this document, so nobody else could hand its arrays
                // back.
                reader.Document.Release();
                throw;
            }
        }

        /// <summary>Retired with the container type; kept so old callers fail clearly.</summary>
        public static PropertyTree ParseJsonToContainer(string json, int start, out int end) =>
            throw new NotSupportedException("This operation is no longer supported, due to Container being removed");

        /// <summary>The tree writer; the same as <see cref="Json.GetJsonFromPropertyTree(PropertyTree)"/>.</summary>
        public static string GetJsonFromPropertyTree(PropertyTree propertyTree) => JsonTreeWriter.Write(propertyTree);

        /// <summary>
        /// Takes a property tree despite its name, and gives the same text as
        /// GetJsonFromPropertyTree.
        /// </summary>
        public static string GetJsonFromContainer(PropertyTree propertyTree) => GetJsonFromPropertyTree(propertyTree);

        internal static string IndexKey(int index)
        {
            // The cast turns a negative index into a huge number, so one comparison sends both
            // negative and too large indices (16384 and up) to plain formatting.
            if ((uint)index >= CachedIndexKeys)
            {
                return index.ToString(CultureInfo.InvariantCulture);
            }

            return IndexKeys[index] ??= index.ToString(CultureInfo.InvariantCulture);
        }

        internal static string Excerpt(string json, int position)
        {
            // The position is clamped first, because errors about cut-off text pass json.Length.
            // With 100 characters, position 50 gives 40 to 69 and position 100 gives the last 10.
            var from = Math.Max(0, Math.Min(position, json.Length) - ExcerptBefore);
            return json.Substring(from, Math.Min(ExcerptLength, json.Length - from));
        }

        /// <summary>
        /// Holds the state of one parse. Nested Scan calls share its stack, key sets and quoted
        /// range, so an instance serves one text on one thread.
        /// </summary>
        private sealed class Reader
        {
            /// <summary>
            /// Below this many members, comparing keys one by one is used instead of filling a hash
            /// set.
            /// </summary>
            private const int LinearDuplicateCheck = 8;

            private readonly string _json;

            // Keys repeat across the records of a list; one string per distinct key is enough.
            private Dictionary<string, string>? _keys;

            // The members of every open level, innermost last; a level moves to the document when it closes.
            private JsonDocumentTree.Entry[] _stack = new JsonDocumentTree.Entry[64];
            /// <summary>
            /// Doubles as the mark of a new level: Scan remembers it on entry, and everything from
            /// there up belongs to that level.
            /// </summary>
            private int _stackCount;
            /// <summary>
            /// Indexed by depth. A nested level uses the next slot, so the set of its parent
            /// survives while it is read, and siblings reuse the same set after clearing it.
            /// </summary>
            private HashSet<string>?[] _keySets = new HashSet<string>?[8];

            public Reader(string json)
            {
                _json = json;
                // The sizes are guesses from the text length, for example 100 entries and 12 nodes
                // for 1600 characters. AddNode grows the arrays when a guess is too small.
                Document = new JsonDocumentTree(json, json.Length / 16, json.Length / 128);
            }

            /// <summary>
            /// Complete only after the outermost Scan returns and Parse sets Root; until then it
            /// holds just the levels that have closed.
            /// </summary>
            public JsonDocumentTree Document { get; }

            /// <summary>
            /// How far the value of the current member has come. Unquoted still grows with each
            /// character, while UnquotedEnded has met white space, so "1 2" fails at the 2. After
            /// QuotedClosed only white space, a comma or a closer may follow.
            /// </summary>
            private enum Value
            {
                None,
                Unquoted,
                UnquotedEnded,
                Quoted,
                QuotedClosed,
            }

            /// <summary>
            /// Reads one level from the character after its opener and returns its node index, with
            /// end at its closer. With isTop it stands outside all levels and looks for the first
            /// opener. The key, expectValue and value variables form the state machine: a key, then
            /// ':' sets expectValue, then a value, then ',' resets all three.
            /// </summary>
            public int Scan(int start, bool isArray, bool isTop, int depth, out int end)
            {
                var json = _json;
                // Members below the mark belong to the levels still open around this one and must
                // not be touched here.
                var mark = _stackCount;
                if (depth >= _keySets.Length)
                {
                    Array.Resize(ref _keySets, Math.Max(depth + 1, _keySets.Length * 2));
                }

                // An earlier sibling at the same depth may have left its keys in the set; without
                // clearing, they would count as duplicates here.
                _keySets[depth]?.Clear();
                var usesSet = false;
                string? key = null;
                var expectValue = false;
                var value = Value.None;
                var valueStart = 0;
                var valueEnd = 0;
                string? quotedText = null;
                var arrayIndex = 0;

                // Array elements have no key in the text, so the index serves as key and a value
                // is expected at once.
                if (isArray)
                {
                    key = IndexKey(0);
                    expectValue = true;
                }

                // ReadQuoted and nested scans move i to the closing quote or bracket they
                // consumed, and the loop's own increment then steps past it.
                for (var i = start; i < json.Length; i++)
                {
                    var c = json[i];
                    if (char.IsWhiteSpace(c))
                    {
                        // White space only marks where an unquoted value stops. The member is
                        // stored later, at the comma or closer.
                        if (value == Value.Unquoted)
                        {
                            value = Value.UnquotedEnded;
                            valueEnd = i;
                        }

                        continue;
                    }

                    switch (c)
                    {
                        case '"':
                            if (expectValue)
                            {
                                if (value == Value.None)
                                {
                                    quotedText = ReadQuoted(i + 1, out i);
                                    value = Value.QuotedClosed;
                                }
                                else if (value is Value.Unquoted or Value.UnquotedEnded)
                                {
                                    throw Error(string.Format(CultureInfo.InvariantCulture,
                                        "JSON error at '{0}' '{1}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!",
                                        i, Excerpt(json, i)));
                                }
                                else
                                {
                                    throw NeitherKeyNorValue(i, c);
                                }
                            }
                            else
                            {
                                var text = ReadQuoted(i + 1, out i);
                                // A null text means the key had no escapes and lies in the range
                                // fields, which must be used before the next ReadQuoted overwrites
                                // them.
                                key = text != null ? InternKey(text) : InternKey(json.AsSpan(_quotedStart, _quotedLength));
                            }

                            break;

                        case ':':
                            if (value != Value.None)
                            {
                                throw NeitherKeyNorValue(i, c);
                            }

                            // An empty name counts as no key here, as it does in the check before
                            // a nested object or array.
                            if (string.IsNullOrEmpty(key))
                            {
                                throw Error(string.Format(CultureInfo.InvariantCulture,
                                    "JSON error at '{0}' '{1}': Read a ':' character, but there is no key before it.", i, Excerpt(json, i)));
                            }

                            expectValue = true;
                            break;

                        case ',':
                            // After a nested object or array expectValue is already false and its
                            // member is stored, so the comma only moves on to the next member.
                            if (expectValue && value != Value.None)
                            {
                                if (value == Value.Unquoted)
                                {
                                    valueEnd = i;
                                }

                                Complete(mark, depth, ref usesSet, isArray, key!, value, valueStart, valueEnd, quotedText, i);
                                value = Value.None;
                                quotedText = null;
                            }

                            if (isArray)
                            {
                                arrayIndex++;
                                key = IndexKey(arrayIndex);
                                expectValue = true;
                            }
                            else
                            {
                                key = null;
                                expectValue = false;
                            }

                            break;

                        case '{':
                        case '[':
                            if (expectValue && value == Value.None && !string.IsNullOrEmpty(key))
                            {
                                // The root is scanned at depth 1, so 256 nested levels are
                                // accepted and the opener of level 257 is refused.
                                if (depth >= MaxDepth)
                                {
                                    throw TooDeep(i, c);
                                }

                                var nested = Scan(i + 1, c == '[', false, depth + 1, out var nestedEnd);
                                // Pushed only now because the node index is known once the child
                                // has closed. i still points at the opener, so a duplicate-key
                                // error quotes that place.
                                Push(mark, depth, ref usesSet, isArray, new JsonDocumentTree.Entry { Key = key!, Child = nested }, i);
                                // With no key and no expected value, a second value without a
                                // comma, as in "[{} {}]", is refused.
                                key = null;
                                expectValue = false;
                                i = nestedEnd;
                            }
                            else if (isTop && string.IsNullOrEmpty(key) && !expectValue)
                            {
                                // The outermost value of the text is the result; what follows it is not read.
                                return Scan(i + 1, c == '[', false, depth + 1, out end);
                            }
                            else
                            {
                                throw NeitherKeyNorValue(i, c);
                            }

                            break;

                        case '}':
                        case ']':
                            if (isTop || isArray != (c == ']'))
                            {
                                // A closer that matches no opener would end the wrong tree.
                                throw NeitherKeyNorValue(i, c);
                            }

                            // The last member has no comma after it, so the closer has to store
                            // it.
                            if (expectValue && value != Value.None)
                            {
                                if (value == Value.Unquoted)
                                {
                                    valueEnd = i;
                                }

                                Complete(mark, depth, ref usesSet, isArray, key!, value, valueStart, valueEnd, quotedText, i);
                            }

                            end = i;
                            return Close(mark, isArray);

                        default:
                            if (expectValue && value == Value.None)
                            {
                                value = Value.Unquoted;
                                valueStart = i;
                            }
                            else if (!(expectValue && value == Value.Unquoted))
                            {
                                throw NeitherKeyNorValue(i, c);
                            }

                            break;
                    }
                }

                // At the top this is reached when no object or array was opened, so blank text
                // gives an empty root and end is the text length.
                end = json.Length;
                if (!isTop)
                {
                    // A cut-off text would otherwise hand the caller a tree that silently lacks its tail.
                    throw Error(string.Format(CultureInfo.InvariantCulture,
                        "JSON error at '{0}' '{1}': The text ended before the closing '{2}' character.",
                        json.Length, Excerpt(json, json.Length), isArray ? ']' : '}'));
                }

                return Close(mark, false);
            }

            /// <summary>
            /// Copies the level into the document as one contiguous run and frees its stack slots.
            /// For {"a":1,"b":{"c":2}}, c becomes node 0 and leaves the stack, then b is pushed
            /// with Child 0, and a and b together become node 1.
            /// </summary>
            private int Close(int mark, bool sequential)
            {
                var node = Document.AddNode(_stack.AsSpan(mark, _stackCount - mark), sequential, null);
                _stackCount = mark;
                return node;
            }

            /// <summary>
            /// Adds a finished member to the innermost open level. Position is used only in the
            /// error text.
            /// </summary>
            private void Push(int mark, int depth, ref bool usesSet, bool isArray, in JsonDocumentTree.Entry entry, int position)
            {
                // Array keys are indices and cannot repeat; object keys are checked as the property tree would.
                if (!isArray && IsDuplicate(mark, depth, ref usesSet, entry.Key))
                {
                    var message = entry.IsTree
                        ? string.Format(CultureInfo.InvariantCulture, "A property tree with the same key '{0}' already exists in the property tree.", entry.Key)
                        : string.Format(CultureInfo.InvariantCulture,
                            "A property with the same key '{0}' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour.",
                            entry.Key);
                    if (Exceptions.ThrowExceptions)
                    {
                        throw Error(string.Format(CultureInfo.InvariantCulture, "JSON error at '{0}' '{1}': {2}", position, Excerpt(_json, position), message),
                            new ArgumentException(message));
                    }

                    // With throwing off the tree reports the refusal and keeps the first value.
                    Exceptions.Throw(new ArgumentException(message));
                    // The entry is dropped, though a refused subtree stays in the document as a
                    // node that no member points to.
                    return;
                }

                if (_stackCount == _stack.Length)
                {
                    Array.Resize(ref _stack, _stack.Length * 2);
                }

                _stack[_stackCount++] = entry;
            }

            /// <summary>
            /// Has a side effect once the set is in use: a new key is recorded by the check itself,
            /// so the caller must push the member when this returns false.
            /// </summary>
            private bool IsDuplicate(int mark, int depth, ref bool usesSet, string key)
            {
                var count = _stackCount - mark;
                if (!usesSet)
                {
                    for (var i = mark; i < _stackCount; i++)
                    {
                        if (string.Equals(_stack[i].Key, key, StringComparison.Ordinal))
                        {
                            return true;
                        }
                    }

                    // The first eight members are checked by the loop alone. At the ninth, count
                    // is 8, so the eight stored keys go into the set and later checks use only
                    // that, which keeps large objects from quadratic cost.
                    if (count < LinearDuplicateCheck)
                    {
                        return false;
                    }

                    var set = _keySets[depth] ??= new HashSet<string>(StringComparer.Ordinal);
                    for (var i = mark; i < _stackCount; i++)
                    {
                        set.Add(_stack[i].Key);
                    }

                    usesSet = true;
                }

                return !_keySets[depth]!.Add(key);
            }

            /// <summary>
            /// Turns a finished value into an entry, as a range of the text where possible, and
            /// derives its kind from the spelling.
            /// </summary>
            private void Complete(int mark, int depth, ref bool usesSet, bool isArray, string key, Value value, int valueStart, int valueEnd, string? quotedText, int position)
            {
                // Child must be -1 for a scalar, since the default 0 would make it look like a
                // subtree at node 0.
                var entry = new JsonDocumentTree.Entry { Key = key, Child = -1 };
                if (value == Value.QuotedClosed)
                {
                    entry.Kind = JsonObjectType.String;
                    if (quotedText != null)
                    {
                        entry.Text = quotedText;
                    }
                    else
                    {
                        // The range is still that of this value, because another quote before the
                        // comma or closer is an error and so no other ReadQuoted can have run.
                        entry.Start = _quotedStart;
                        entry.Length = _quotedLength;
                    }
                }
                else
                {
                    var span = _json.AsSpan(valueStart, valueEnd - valueStart);
                    entry.Start = valueStart;
                    entry.Length = span.Length;
                    if (span.SequenceEqual("true") || span.SequenceEqual("false"))
                    {
                        entry.Kind = JsonObjectType.Boolean;
                    }
                    else if (span.SequenceEqual("null"))
                    {
                        entry.Kind = JsonObjectType.Null;
                    }
                    else if (JsonUtility.IsValidJsonNumber(span))
                    {
                        entry.Kind = JsonObjectType.Number;
                    }
                    else
                    {
                        // A token that is no literal and no number is logged but kept as a string
                        // with its exact text, so parsing goes on.
                        entry.Kind = JsonObjectType.String;
                        Log.Error(string.Format(CultureInfo.InvariantCulture,
                            "The value {0} is not a proper unescaped value in JSON. This will throw exceptions in future updates", span.ToString()));
                    }
                }

                Push(mark, depth, ref usesSet, isArray, entry, position);
            }

            /// <summary>
            /// Range of the latest quoted text without escapes, quotes excluded. Text with escapes
            /// leaves it unchanged, so it counts only after ReadQuoted returned null.
            /// </summary>
            private int _quotedStart;
            private int _quotedLength;

            /// <summary>
            /// For keys with escapes, which already exist as strings. It shares the dictionary with
            /// the span overload, so both spellings of a key give one instance.
            /// </summary>
            private string InternKey(string key)
            {
                _keys ??= new Dictionary<string, string>(StringComparer.Ordinal);
                if (_keys.TryGetValue(key, out var known))
                {
                    return known;
                }

                _keys.Add(key, key);
                return key;
            }

            private string InternKey(ReadOnlySpan<char> key)
            {
                _keys ??= new Dictionary<string, string>(StringComparer.Ordinal);
                // Looks the key up without creating a string, so a repeated key costs no
                // allocation. The dictionary's comparer must support span lookup, as
                // StringComparer.Ordinal does.
                var lookup = _keys.GetAlternateLookup<ReadOnlySpan<char>>();
                if (lookup.TryGetValue(key, out var known))
                {
                    return known;
                }

                var text = key.ToString();
                _keys.Add(text, text);
                return text;
            }

            /// <summary>
            /// Reads quoted text from just after its opening quote; close is set to the closing quote. Text without
            /// escapes is not copied: the result is null and the range is left in _quotedStart and _quotedLength.
            /// </summary>
            private string? ReadQuoted(int from, out int close)
            {
                var json = _json;
                var rest = json.AsSpan(from);
                var at = rest.IndexOfAny('"', '\\');
                if (at < 0)
                {
                    throw Unterminated();
                }

                if (rest[at] == '"')
                {
                    close = from + at;
                    _quotedStart = from;
                    _quotedLength = at;
                    return null;
                }

                // An escape was found, so the text differs from the source and is built from the
                // opening quote on: each round copies the run up to the next quote or backslash,
                // then decodes one escape.
                var sb = _scratch ??= new StringBuilder();
                sb.Clear();
                var i = from;
                while (true)
                {
                    rest = json.AsSpan(i);
                    at = rest.IndexOfAny('"', '\\');
                    if (at < 0)
                    {
                        throw Unterminated();
                    }

                    sb.Append(rest[..at]);
                    i += at;
                    if (json[i] == '"')
                    {
                        close = i;
                        var text = sb.ToString();
                        // A builder grown by one long text would otherwise hold its memory for as
                        // long as the thread lives.
                        if (sb.Capacity > 4096)
                        {
                            _scratch = null;
                        }

                        return text;
                    }

                    // A backslash as the last character has nothing to escape. The check also
                    // keeps the reads of json[i + 1] and of the hex digits within the text.
                    if (i + 1 >= json.Length)
                    {
                        throw Unterminated();
                    }

                    var e = json[i + 1];
                    switch (e)
                    {
                        case '"':
                        case '\\':
                        case '/':
                            sb.Append(e);
                            i += 2;
                            break;
                        case 'b': sb.Append('\b'); i += 2; break;
                        case 'f': sb.Append('\f'); i += 2; break;
                        case 'n': sb.Append('\n'); i += 2; break;
                        case 'r': sb.Append('\r'); i += 2; break;
                        case 't': sb.Append('\t'); i += 2; break;
                        case 'u':
                            // The length is capped at what remains, so a cut-off sequence gives
                            // the format error below rather than a range exception.
                            var digits = json.AsSpan(i + 2, Math.Min(4, json.Length - (i + 2)));
                            if (digits.Length < 4 || !TryParseHex4(digits, out var code))
                            {
                                throw Error(string.Format(CultureInfo.InvariantCulture,
                                    "The incoming unicode sequence '0x{0}' can not be parsed to an integer!", digits.ToString()));
                            }

                            // Each sequence adds one UTF-16 unit; a character outside the basic
                            // plane comes from two sequences in a row, which join up in the
                            // builder.
                            sb.Append((char)code);
                            i += 6;
                            break;
                        default:
                            throw Error(string.Format(CultureInfo.InvariantCulture,
                                "The incoming character '{0}' ({1}) is not a valid escaped character!", e, (int)e));
                    }
                }
            }

            /// <summary>
            /// Accepts hex digits in either case and nothing else, so signs and blanks fail. "00e9"
            /// goes 0, 0, 14, then 14 * 16 + 9 = 233. The caller checks that there are four digits.
            /// </summary>
            private static bool TryParseHex4(ReadOnlySpan<char> digits, out int code)
            {
                code = 0;
                foreach (var d in digits)
                {
                    var v = char.IsAsciiDigit(d) ? d - '0' : d is >= 'a' and <= 'f' ? d - 'a' + 10 : d is >= 'A' and <= 'F' ? d - 'A' + 10 : -1;
                    if (v < 0)
                    {
                        return false;
                    }

                    code = (code << 4) | v;
                }

                return true;
            }

            /// <summary>
            /// Reports the end of the text, where the quote was missed, not the place where the
            /// quoted text began.
            /// </summary>
            private InvalidJsonFormatException Unterminated() =>
                Error(string.Format(CultureInfo.InvariantCulture,
                    "JSON error at '{0}' '{1}': The text ended before the closing '\"' character.", _json.Length, Excerpt(_json, _json.Length)));

            private InvalidJsonFormatException NeitherKeyNorValue(int position, char c) =>
                Error(string.Format(CultureInfo.InvariantCulture,
                    "JSON error at '{0}' '{2}': Read a '{1}' character, but because currently not parsing neither key, nor value, this is not allowed.",
                    position, c, Excerpt(_json, position)));

            private InvalidJsonFormatException TooDeep(int position, char c) =>
                Error(string.Format(CultureInfo.InvariantCulture,
                    "JSON error at '{0}' '{1}': Read a '{2}' character, but values nested deeper than {3} levels are not allowed.",
                    position, Excerpt(_json, position), c, MaxDepth));

            /// <summary>
            /// Only builds the exception and leaves the throw to the caller, so the compiler sees
            /// that the path ends there. The inner exception carries the ArgumentException of a
            /// duplicate key.
            /// </summary>
            private static InvalidJsonFormatException Error(string message, Exception? inner = null) =>
                inner == null ? new InvalidJsonFormatException(message) : new InvalidJsonFormatException(message, inner);
        }
    }
}
