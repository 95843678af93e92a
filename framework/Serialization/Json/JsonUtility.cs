/*
 * Decides which fields of a class take part in JSON and under which name, tests text against the
 * JSON number grammar, escapes string content and indents finished JSON. Field lists are found by
 * reflection on first request and then shared from a concurrent dictionary. Escape and
 * AppendEscaped search with the same character set: Escape returns early when nothing matches and
 * otherwise leaves the rewriting to AppendEscaped. The number test and the pretty printer are
 * single forward passes that keep nothing between calls.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Kestrane.Utility;

namespace Kestrane.Serialization.Json
{
    /// <summary>Reflection facts, the number test, escaping and the pretty printer shared by the reader and writers.</summary>
    public static class JsonUtility
    {
        /// <summary>
        /// TypeContract.KindOf looks for the exact type here, so a primitive that is missing, such
        /// as nint, is not treated as a number, and neither is a nullable number.
        /// </summary>
        public static readonly IReadOnlyList<Type> NumberTypes =
        [
            typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
            typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal),
        ];

        /// <summary>
        /// GetOrAdd may run the computation twice when threads race for the same type, but it
        /// stores one list and hands that to all of them.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldInfo>> SerializableFields = new();

        // Every character that Escape rewrites; scanning for them is vectorised, so plain text is copied in one go.
        private static readonly SearchValues<char> EscapedChars = SearchValues.Create(BuildEscapedChars());

        private static string BuildEscapedChars()
        {
            var sb = new StringBuilder();
            for (var c = 0; c < 0x20; c++) sb.Append((char)c);
            sb.Append('"').Append('\\').Append('/');
            for (var c = 0x7F; c <= 0x9F; c++) sb.Append((char)c);
            sb.Append((char)0xAD);
            for (var c = 0x600; c <= 0x604; c++) sb.Append((char)c);
            sb.Append((char)0x70F).Append((char)0x17B4).Append((char)0x17B5);
            for (var c = 0x200C; c <= 0x200F; c++) sb.Append((char)c);
            for (var c = 0x2028; c <= 0x202F; c++) sb.Append((char)c);
            for (var c = 0x2060; c <= 0x206F; c++) sb.Append((char)c);
            sb.Append((char)0xFEFF);
            for (var c = 0xFFF0; c <= 0xFFFF; c++) sb.Append((char)c);
            return sb.ToString();
        }

        /// <summary>True for delegate types, which are never written or read.</summary>
        public static bool IsNotSerializable(Type type) => typeof(Delegate).IsAssignableFrom(type);

        /// <summary>The fields written and read for a class: its own in declaration order, then each base class's.</summary>
        public static IReadOnlyList<FieldInfo> GetSerializableFields(Type type) =>
            SerializableFields.GetOrAdd(type, static t => ComputeSerializableFields(t));

        private static IReadOnlyList<FieldInfo> ComputeSerializableFields(Type type)
        {
            var result = new List<FieldInfo>();
            foreach (var field in ReflectionUtility.GetAllFieldsForType(type))
            {
                // These exclusions come before the forcing attribute is looked at, so
                // DontSerializeToJson wins over SerializeToJson on the same field, and a delegate
                // field can't be forced in.
                if (field.IsLiteral || field.IsStatic || IsNotSerializable(field.FieldType) ||
                    field.IsDefined(typeof(DontSerializeToJsonAttribute), true))
                {
                    continue;
                }

                var forced = field.IsDefined(typeof(SerializeToJsonAttribute), true);
                // The default depends on visibility: a public field is in unless marked as not
                // serialized, a non-public one is out unless marked for it. SerializeToJson
                // overrides both defaults.
                if (field.IsPublic)
                {
                    var notSerialized = field.IsDefined(typeof(NonSerializedAttribute), false) || field.IsDefined(typeof(Loom.NonSerializedFieldAttribute), true);
                    if (notSerialized && !forced)
                    {
                        continue;
                    }
                }
                else if (!forced && !field.IsDefined(typeof(Loom.SerializeFieldAttribute), true))
                {
                    continue;
                }

                result.Add(field);
            }

            // The list is cached and handed to every caller, so it is wrapped to keep one of them
            // from changing it for the rest.
            return result.AsReadOnly();
        }

        /// <summary>The member name of a field: its alias when it has one, else its name.</summary>
        public static string GetMemberName(FieldInfo field) =>
            field.GetCustomAttribute<SerializeToJsonAsAttribute>(true)?.Alias ?? field.Name;

        /// <summary>The JSON number grammar, nothing more (no leading "+", no leading zeros, no blanks).</summary>
        public static bool IsValidJsonNumber(string? val) => val != null && IsValidJsonNumber(val.AsSpan());

        internal static bool IsValidJsonNumber(ReadOnlySpan<char> s)
        {
            // The index of the first character not yet accepted. For "-0.5e+3" it moves to 1 after
            // the sign, 2 after the zero, 4 after the fraction and 7 after the exponent, which
            // equals the length.
            var i = 0;
            if (s.Length == 0)
            {
                return false;
            }

            if (s[i] == '-')
            {
                i++;
            }

            if (i >= s.Length)
            {
                return false;
            }

            // A leading zero is taken alone. In "01" the index stays at 1, neither a dot nor an
            // exponent follows, and the final length test refuses the text.
            if (s[i] == '0')
            {
                i++;
            }
            else if (s[i] is >= '1' and <= '9')
            {
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            }
            else
            {
                return false;
            }

            if (i < s.Length && s[i] == '.')
            {
                i++;
                // Remembers where the digits should start; if the index hasn't moved past it, as
                // in "1." or "1.e5", the fraction is empty and the text is refused.
                var digits = i;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                if (i == digits)
                {
                    return false;
                }
            }

            if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
            {
                i++;
                if (i < s.Length && (s[i] == '+' || s[i] == '-'))
                {
                    i++;
                }

                // At least one digit must follow the exponent letter and its optional sign, so
                // "1e" and "1e+" are refused.
                var digits = i;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                if (i == digits)
                {
                    return false;
                }
            }

            // Anything left over, such as the blank in "12 " or the letter in "1x", leaves the
            // index short of the end.
            return i == s.Length;
        }

        /// <summary>
        /// Null gives an empty string, and text without special characters comes back as the same
        /// instance, without an allocation. The surrounding quotes are left to the caller.
        /// </summary>
        internal static string Escape(string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return string.Empty;
            }

            if (text.AsSpan().IndexOfAny(EscapedChars) < 0)
            {
                return text;
            }

            var sb = new StringBuilder(text.Length + 4);
            AppendEscaped(sb, text);
            return sb.ToString();
        }

        internal static void AppendEscaped(StringBuilder sb, string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return;
            }

            var rest = text.AsSpan();
            // Each turn copies the plain stretch before the next special character, writes that
            // character's escape and drops both from the rest. For a"b that is a, then \", and the
            // last search finds nothing and appends b.
            while (true)
            {
                var at = rest.IndexOfAny(EscapedChars);
                if (at < 0)
                {
                    sb.Append(rest);
                    return;
                }

                sb.Append(rest[..at]);
                var c = rest[at];
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        sb.Append('\\').Append(c);
                        break;
                    case '\b': sb.Append("\\b"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\f': sb.Append("\\f"); break;
                    case '\r': sb.Append("\\r"); break;
                    default:
                        sb.Append("\\u");
                        AppendHex4(sb, c);
                        break;
                }

                rest = rest[(at + 1)..];
            }
        }

        private static void AppendHex4(StringBuilder sb, char c)
        {
            const string digits = "0123456789abcdef";
            sb.Append(digits[(c >> 12) & 0xF]).Append(digits[(c >> 8) & 0xF]).Append(digits[(c >> 4) & 0xF]).Append(digits[c & 0xF]);
        }

        /// <summary>Lays compact JSON out over lines, one blank of indentation per level; strings are left alone.</summary>
        public static string PrettyPrintJson(string json)
        {
            // The input should be compact JSON. It isn't validated, and blanks or line breaks
            // outside strings are copied in addition to those inserted here.
            if (string.IsNullOrEmpty(json))
            {
                return json ?? string.Empty;
            }

            var sb = new StringBuilder(json.Length * 2);
            var level = 0;
            var inString = false;
            // Length of the unbroken run of backslashes just before the current character, counted
            // only inside strings.
            var backslashes = 0;
            foreach (var c in json)
            {
                if (inString)
                {
                    sb.Append(c);
                    // A quote ends the string only after an even run: in \" the count is 1 and the
                    // quote is content, in \\" it is 2 and the quote closes.
                    if (c == '"' && backslashes % 2 == 0)
                    {
                        inString = false;
                    }

                    backslashes = c == '\\' ? backslashes + 1 : 0;
                    continue;
                }

                switch (c)
                {
                    case '"':
                        inString = true;
                        backslashes = 0;
                        sb.Append(c);
                        break;
                    case '{':
                    case '[':
                        sb.Append(c).Append('\n');
                        // The level rises before the indentation is written, so the content sits
                        // one blank deeper than its bracket. An empty {} also passes through here
                        // and is spread over three lines.
                        level++;
                        sb.Append(' ', level);
                        break;
                    case '}':
                    case ']':
                        sb.Append('\n');
                        // Held at zero because StringBuilder.Append throws on a negative repeat
                        // count, which surplus closing brackets would otherwise produce.
                        level = Math.Max(0, level - 1);
                        sb.Append(' ', level).Append(c);
                        break;
                    case ',':
                        sb.Append(c).Append('\n').Append(' ', level);
                        break;
                    case ':':
                        sb.Append(c).Append(' ');
                        break;
                    default:
                        sb.Append(c);
                        break;
                }
            }

            return sb.ToString();
        }
    }
}
