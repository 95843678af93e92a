/*
 * Pins down the exact text the JSON writer produces for scalars, escapes, attributed fields,
 * arrays, dictionaries and property trees, including what it writes for values it can't handle.
 * The tests compare whole strings, so a change in number format, field order or spacing shows up
 * at once. Both the current culture and the static error mode in Exceptions are changed for each
 * test and put back in Dispose, and LogCapture holds the error lines that go with a null written
 * in place of an unusable value.
 */
using System.Globalization;
using Kestrane.Serialization.Json;
using Loom;

namespace Kestrane.Tests.Serialization;

public sealed class JsonWriterTests : IDisposable
{
    private readonly LogCapture log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the culture that was
    /// current before the switch to German, and Dispose can restore it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public JsonWriterTests()
    {
        Exceptions.ResetState();
        // A culture with "," as decimal separator shows any leak of the current culture into the format.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        Exceptions.ResetState();
        log.Dispose();
    }

    /// <summary>
    /// Floats are rounded to 7 significant digits and doubles to 15, so a third has 7 or 15 threes.
    /// Small and large magnitudes use an exponent, a decimal keeps its trailing zero, and a char is
    /// written as its code.
    /// </summary>
    public static TheoryData<object, string> Numbers => new()
    {
        { 0.00001f, "1E-05" },
        { 12345678f, "1.234568E+07" },
        { 0.1f, "0.1" },
        { -2.5f, "-2.5" },
        { 1f / 3f, "0.3333333" },
        { 1.0 / 3.0, "0.333333333333333" },
        { 1e20, "1E+20" },
        { 123456789012345678.0, "1.23456789012346E+17" },
        { 0.0001, "0.0001" },
        { -7, "-7" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { (byte)255, "255" },
        { (short)-300, "-300" },
        { 1.50m, "1.50" },
        { true, "true" },
        { false, "false" },
        { 'A', "65" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Scalars_are_written_in_the_invariant_format(object value, string expected) =>
        Assert.Equal(expected, Json.SerializeToString(value));

    [Theory]
    [InlineData("q\"b\\s/", "q\\\"b\\\\s\\/")]
    [InlineData("\b\t\n\f\r", "\\b\\t\\n\\f\\r")]
    [InlineData("\u0001\u001f", "\\u0001\\u001f")]
    [InlineData("\u007f\u009f\u00ad", "\\u007f\\u009f\\u00ad")]
    [InlineData("\u0600\u0604\u070f\u17b4\u17b5", "\\u0600\\u0604\\u070f\\u17b4\\u17b5")]
    [InlineData("\u200c\u200f\u2028\u202f\u2060\u206f", "\\u200c\\u200f\\u2028\\u202f\\u2060\\u206f")]
    [InlineData("\ufeff\ufff0\uffff", "\\ufeff\\ufff0\\uffff")]
    [InlineData("plain é \u0605 \u2030 \u00a0", "plain é \u0605 \u2030 \u00a0")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escape_rewrites_exactly_the_listed_characters(string? text, string expected)
    {
        Assert.Equal(expected, Json.Escape(text));
        // Null is replaced by empty text here because the writer gives a null value as a bare
        // null, without quotes.
        Assert.Equal("\"" + expected + "\"", Json.SerializeToString(text ?? string.Empty));
    }

    /// <summary>
    /// Only the outer quotes are added, so text that may hold special characters has to go through
    /// Escape first.
    /// </summary>
    [Fact]
    public void Enquote_does_not_escape() => Assert.Equal("\"a\"b\"", Json.Enquote("a\"b"));

    /// <summary>
    /// The explicit values differ from the positions, so a 4 in the output can only be the value of
    /// Angry.
    /// </summary>
    private enum Mood { Calm = 1, Angry = 4 }

    [SerializeToJsonAsString]
    private enum Named { First, Second }

    private sealed class Scalars
    {
        public Mood mood = Mood.Angry;
        [SerializeToJsonAsString] public Mood moodText = Mood.Calm;
        public Named named = Named.Second;
        [SerializeToJsonAsString] public int quoted = 5;
        [SerializeToJsonAsString] public bool flag = true;
        public DateTime when = new(2026, 12, 26, 4, 33, 41);
        public string? nothing = null;
    }

    [Fact]
    public void Enumerations_dates_and_quoted_scalars()
    {
        Assert.Equal(
            "{\"mood\":4,\"moodText\":\"Calm\",\"named\":\"Second\",\"quoted\":\"5\",\"flag\":\"true\",\"when\":\"12/26/2026 04:33:41\",\"nothing\":null}",
            Json.SerializeToString(new Scalars()));
    }

    private class Base
    {
        public int baseField = 1;
    }

    /// <summary>
    /// Private fields are written only with SerializeField or SerializeToJson, and the latter also
    /// overrides NonSerialized. Constants, properties and the delegate field are left out, the
    /// delegate without even the null that an empty string field gets.
    /// </summary>
    private sealed class Fields : Base
    {
        public const int Constant = 3;
        public int visible = 2;
        private int hidden = 9;
        [SerializeField] private int authored = 7;
        [SerializeToJson] private int forced = 8;
        [NonSerialized] public int skipped = 6;
        [NonSerialized, SerializeToJson] public int backAgain = 5;
        [DontSerializeToJson] public int never = 4;
        public Action? callback = null;
        [SerializeToJsonAs("renamed")] public int original = 10;

        public int Sum => hidden + authored + forced;
    }

    [Fact]
    public void Serializable_fields_in_declaration_order_then_base_class_fields()
    {
        Assert.Equal(
            "{\"visible\":2,\"authored\":7,\"forced\":8,\"backAgain\":5,\"renamed\":10,\"baseField\":1}",
            Json.SerializeToString(new Fields()));
    }

    [Fact]
    public void Key_is_quoted_unless_it_already_holds_a_quote()
    {
        Assert.Equal("\"k\":1", JsonSerializer.Serialize(1, "k"));
        Assert.Equal("\"k\":1", JsonSerializer.Serialize(1, "\"k\""));
        Assert.Equal("1", JsonSerializer.Serialize(1, ""));
    }

    [Fact]
    public void Arrays_of_any_rank_are_nested_json_arrays_in_row_major_order()
    {
        Assert.Equal("[]", Json.SerializeToString(Array.Empty<int>()));
        Assert.Equal("[]", Json.SerializeToString(new int[0, 3]));
        Assert.Equal("[[\"a\",\"b\"],[\"c\",\"d\"]]", Json.SerializeToString(new[,] { { "a", "b" }, { "c", "d" } }));
        Assert.Equal("[[1,2,3],[4,5,6]]", Json.SerializeToString(new[,] { { 1, 2, 3 }, { 4, 5, 6 } }));
        Assert.Equal("[[[1,2],[3,4]],[[5,6],[7,8]]]", Json.SerializeToString(new[,,] { { { 1, 2 }, { 3, 4 } }, { { 5, 6 }, { 7, 8 } } }));
        Assert.Equal("[1,null,\"x\"]", Json.SerializeToString(new List<object?> { 1, null, "x" }));
    }

    /// <summary>
    /// Enum keys are written by name, although enum values are numbers by default, and text keys
    /// are escaped. An unusable key type turns the whole dictionary into null and logs an error.
    /// </summary>
    [Fact]
    public void Dictionaries_write_quoted_keys_and_refuse_unusable_ones()
    {
        Assert.Equal("{\"1\":\"a\",\"-2\":\"b\"}", Json.SerializeToString(new Dictionary<int, string> { [1] = "a", [-2] = "b" }));
        Assert.Equal("{\"Angry\":true}", Json.SerializeToString(new Dictionary<Mood, bool> { [Mood.Angry] = true }));
        Assert.Equal("{\"a\\\"b\":[1]}", Json.SerializeToString(new Dictionary<string, int[]> { ["a\"b"] = [1] }));

        Assert.Equal("null", Json.SerializeToString(new Dictionary<Version, int> { [new Version(1, 0)] = 1 }));
        Assert.Contains("Type System.Version can't be used as a key in serialized dictionary!", log.Of(LogSeverity.Error));
        Assert.Equal("null", Json.SerializeToString(new System.Collections.Hashtable { ["a"] = 1 }));
        Assert.Contains("Can't serialize non-generic dictionary", log.Of(LogSeverity.Error));
    }

    private sealed class WithPointer
    {
        public IntPtr pointer = 5;
        public int after = 1;
    }

    [Fact]
    public void A_primitive_of_unknown_kind_is_reported_and_written_as_null()
    {
        var text = Json.SerializeToString(new WithPointer());

        Assert.Equal("{\"pointer\":null,\"after\":1}", text);
        Assert.Contains(log.Of(LogSeverity.Error), e => e.StartsWith("Unable to parse object 5 of type System.IntPtr with key pointer"));
    }

    private sealed class Node
    {
        public Node? next;
    }

    [Fact]
    public void A_reference_cycle_is_reported_instead_of_overflowing_the_stack()
    {
        var node = new Node();
        node.next = node;

        var text = Json.SerializeToString(node);

        // The writer stops at a fixed depth: 256 closing braces follow the innermost object, whose
        // next is written as null, so 257 nested objects appear and the text stays well-formed.
        Assert.EndsWith("{\"next\":null}" + new string('}', 256), text);
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("a reference cycle?"));
    }

    [Fact]
    public void Tree_writer_quotes_plain_values_and_raw_json_values_as_they_were_read()
    {
        var tree = new PropertyTree();
        tree.AddProperty("plain", "1");
        tree.AddProperty("number", new JsonProperty("2", JsonObjectType.Number));
        tree.AddProperty("text", new JsonProperty("li\nne"));
        tree.AddProperty("empty", new JsonProperty());
        // The sequential flag makes the tree print as an array, so its key "0" doesn't appear in
        // the output.
        var list = new PropertyTree { HasSequentialLayout = true };
        list.AddProperty("0", new JsonProperty("true", JsonObjectType.Boolean));
        tree.AddPropertyTree("list", list);

        Assert.Equal("{\"plain\":\"1\",\"number\":2,\"text\":\"li\\nne\",\"empty\":null,\"list\":[true]}", Json.GetJsonFromPropertyTree(tree));
    }

    [Fact]
    public void Pretty_printing_breaks_lines_outside_strings_only()
    {
        // The value holds a backslash followed by a quote, which are escaped to three backslashes
        // and a quote. The printer must pair the backslashes correctly, or it would take that
        // quote for the end of the string and break the line at the bracket.
        var text = Json.SerializeToString(new Dictionary<string, object> { ["a"] = new[] { 1, 2 }, ["b,{"] = "x\\\":[y" }, prettyPrint: true);

        Assert.Equal("{\n \"a\": [\n  1,\n  2\n ],\n \"b,{\": \"x\\\\\\\":[y\"\n}", text);
    }

    public sealed class Reals
    {
        public float f;
        public double d;
        public decimal m;
        public DateTime t;
    }

    [Fact]
    public void Numbers_and_dates_read_back_in_the_invariant_culture_whatever_the_current_one()
    {
        var text = Json.SerializeToString(new Reals { f = 2.5f, d = -1234.5678, m = 0.125m, t = new DateTime(2026, 1, 2, 3, 4, 5) });
        Assert.Equal("{\"f\":2.5,\"d\":-1234.5678,\"m\":0.125,\"t\":\"01/02/2026 03:04:05\"}", text);

        var back = Json.DeserializeFromString<Reals>(text)!;
        Assert.Equal((2.5f, -1234.5678, 0.125m, new DateTime(2026, 1, 2, 3, 4, 5)), (back.f, back.d, back.m, back.t));
        // Under the German culture set above, the comma would be the decimal separator; here it
        // groups thousands, and the surrounding spaces are ignored.
        Assert.Equal(1000.5, Json.DeserializeFromString<Reals>("{\"d\":\" 1,000.5 \"}")!.d);
    }

    private sealed class Extra
    {
        public int a;
    }

    /// <summary>
    /// The field missing is null but has an entry in the generic data, so the writer takes {"a":1}
    /// from there; present has its own object and is written from that.
    /// </summary>
    private sealed class WithGenericData : IGenericDataProvider
    {
        public Extra? missing = null;
        public Extra? present = new() { a = 2 };
        public int plain = 3;

        public PropertyTree GenericData { get; } = Json.GetPropertyTreeFromJson("{\"missing\":{\"a\":1}}");

        public void MarkDirty()
        {
        }

        public void UpdateIfDirty()
        {
        }

        public PropertyTree? GetGenericData(string path) => GenericData.GetPropertyTree(path);

        public PropertyTree GetOrCreateGenericData(string path) => GetGenericData(path) ?? new PropertyTree();
    }

    [Fact]
    public void A_generic_data_provider_fills_its_unset_class_fields_from_its_generic_data() =>
        Assert.Equal("{\"missing\":{\"a\":1},\"present\":{\"a\":2},\"plain\":3}", Json.SerializeToString(new WithGenericData()));
}
