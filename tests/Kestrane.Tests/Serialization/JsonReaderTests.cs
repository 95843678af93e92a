/*
 * Checks the JSON reader by parsing short texts into a property tree and comparing values, kinds,
 * error messages and the text written back. Most tests go through Json.GetPropertyTreeFromJson;
 * one calls JsonParser directly to see where a nested value ends, and one calls the number test in
 * JsonUtility. Plain values are looked up in a tree's Properties and nested objects or arrays in
 * its PropertyTrees, with array elements keyed by their index as text. The constructor and Dispose
 * reset the static Exceptions state around a test, because that state outlives the test instance.
 */
using Kestrane.Serialization.Json;
using Loom;

namespace Kestrane.Tests.Serialization;

public sealed class JsonReaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the captured lines belong to one case
    /// only.
    /// </summary>
    private readonly LogCapture log = new();

    public JsonReaderTests() => Exceptions.ResetState();

    public void Dispose()
    {
        Exceptions.ResetState();
        log.Dispose();
    }

    /// <summary>
    /// Finds plain values only: a nested object or array sits in PropertyTrees, so asking for its
    /// key here fails the test. IsType also demands exactly JsonProperty, not a derived type.
    /// </summary>
    private static JsonProperty Prop(PropertyTree tree, string key) => Assert.IsType<JsonProperty>(tree.Properties[key]);

    [Fact]
    public void Scalars_keep_their_text_and_kind_and_the_tree_writes_back_unchanged()
    {
        // Written without white space because the last assertion compares the written text
        // character by character.
        const string text = "{\"a\":1,\"b\":\"x\",\"c\":[true,null],\"d\":{}}";
        var tree = Json.GetPropertyTreeFromJson(text);

        Assert.Equal(("1", JsonObjectType.Number), (Prop(tree, "a").Value, Prop(tree, "a").ObjectType));
        Assert.Equal(("x", JsonObjectType.String), (Prop(tree, "b").Value, Prop(tree, "b").ObjectType));
        var c = tree.PropertyTrees["c"];
        Assert.True(c.HasSequentialLayout);
        Assert.Equal(("true", JsonObjectType.Boolean), (Prop(c, "0").Value, Prop(c, "0").ObjectType));
        Assert.Equal(("null", JsonObjectType.Null), (Prop(c, "1").Value, Prop(c, "1").ObjectType));
        var d = tree.PropertyTrees["d"];
        // The layout flag is what tells an empty object from an empty array, as neither has any
        // entries. Without it {} could not be written back as {}.
        Assert.False(d.HasSequentialLayout);
        Assert.Empty(d.Properties);
        Assert.Empty(d.PropertyTrees);
        Assert.Equal(text, Json.GetJsonFromPropertyTree(tree));
    }

    /// <summary>
    /// In [1,{"x":2},3] the keys 0 and 2 are in Properties and key 1 is in PropertyTrees, so the
    /// writer has to merge the two collections by index. Writing one collection after the other
    /// would give 1,3 and then the object.
    /// </summary>
    [Theory]
    [InlineData("[1,{\"x\":2},3]")]
    [InlineData("[{\"x\":2},1,[3,{}],\"s\",null]")]
    [InlineData("{\"list\":[[1,2],{\"a\":[]},3]}")]
    public void Arrays_mixing_plain_and_nested_values_write_back_in_index_order(string text) =>
        Assert.Equal(text, Json.GetJsonFromPropertyTree(Json.GetPropertyTreeFromJson(text)));

    [Fact]
    public void White_space_outside_quotes_is_skipped_and_kept_inside()
    {
        // Reading stops at the brace that closes the root, so the words after it raise no error.
        // The space after -2.5e3 ends the number and is not part of its value.
        var tree = Json.GetPropertyTreeFromJson(" \n{ \"k y\" :\t\" a , } \" ,\r\n\"n\" : -2.5e3 }  trailing ignored");

        Assert.Equal(" a , } ", tree.GetProperty("k y")!.Value);
        Assert.Equal(("-2.5e3", JsonObjectType.Number), (Prop(tree, "n").Value, Prop(tree, "n").ObjectType));
    }

    [Fact]
    public void An_unquoted_word_is_kept_as_text_with_an_error_line()
    {
        var tree = Json.GetPropertyTreeFromJson("{\"a\":abc}");

        Assert.Equal(("abc", JsonObjectType.String), (Prop(tree, "a").Value, Prop(tree, "a").ObjectType));
        Assert.Contains("The value abc is not a proper unescaped value in JSON. This will throw exceptions in future updates", log.Of(LogSeverity.Error));
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("-0", true)]
    [InlineData("1e5", true)]
    [InlineData("-0.5E-3", true)]
    [InlineData("12.25e+10", true)]
    [InlineData("01", false)]
    [InlineData("1.", false)]
    [InlineData("-.5", false)]
    [InlineData("1e+", false)]
    [InlineData("+1", false)]
    [InlineData(" 1", false)]
    [InlineData("-", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Number_test_follows_the_json_grammar(string? text, bool valid) =>
        Assert.Equal(valid, JsonUtility.IsValidJsonNumber(text));

    [Theory]
    [InlineData("\"a\\nb\"", "a\nb")]
    [InlineData("\"\\\"\\\\\\/\"", "\"\\/")]
    [InlineData("\"\\b\\f\\r\\t\"", "\b\f\r\t")]
    [InlineData("\"\\u2028\\u00E9x\"", "\u2028\u00e9x")]
    [InlineData("\"\"", "")]
    public void Escapes_inside_quotes_are_decoded(string quoted, string expected) =>
        Assert.Equal(expected, Json.GetPropertyTreeFromJson("{\"v\":" + quoted + "}").GetProperty("v")!.Value);

    /// <summary>
    /// Pairs a text with its whole expected message. Positions count from zero: in {"a" 1} the 1 is
    /// at 5, and for a text that ends too early the position is its length. An empty key counts as
    /// no key, and the errors for bad escapes carry neither position nor excerpt.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"a\" 1}", "JSON error at '5' '{\"a\" 1}': Read a '1' character, but because currently not parsing neither key, nor value, this is not allowed." },
        { "{:1}", "JSON error at '1' '{:1}': Read a ':' character, but there is no key before it." },
        { "{\"\":1}", "JSON error at '3' '{\"\":1}': Read a ':' character, but there is no key before it." },
        { "{\"a\":12\"}", "JSON error at '7' '{\"a\":12\"}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!" },
        { "{\"a\":1 2}", "JSON error at '7' '{\"a\":1 2}': Read a '2' character, but because currently not parsing neither key, nor value, this is not allowed." },
        { "42", "JSON error at '0' '42': Read a '4' character, but because currently not parsing neither key, nor value, this is not allowed." },
        { "{\"a\":\"\\x\"}", "The incoming character 'x' (120) is not a valid escaped character!" },
        { "{\"a\":\"\\u12g4\"}", "The incoming unicode sequence '0x12g4' can not be parsed to an integer!" },
        { "{\"a\":\"\\u12", "The incoming unicode sequence '0x12' can not be parsed to an integer!" },
        // The excerpt starts 10 characters before the position and holds at most 30.
        { "{\"abcdefghijklmnopqrstuvwxyz\":1,\"k\" x,\"0123456789012345678901234567890\":2}",
          "JSON error at '36' 'yz\":1,\"k\" x,\"01234567890123456': Read a 'x' character, but because currently not parsing neither key, nor value, this is not allowed." },
        // A closer that matches no opener, and a text cut off inside a value, are refused rather than half read.
        { "{\"a\":1]", "JSON error at '6' '{\"a\":1]': Read a ']' character, but because currently not parsing neither key, nor value, this is not allowed." },
        { "{\"a\":[1,2}", "JSON error at '9' '{\"a\":[1,2}': Read a '}' character, but because currently not parsing neither key, nor value, this is not allowed." },
        { "{\"a\":{\"b\":1}", "JSON error at '12' 'a\":{\"b\":1}': The text ended before the closing '}' character." },
        { "[1,2", "JSON error at '4' '[1,2': The text ended before the closing ']' character." },
        { "{\"a\":\"open", "JSON error at '10' '{\"a\":\"open': The text ended before the closing '\"' character." },
        { "{\"a\":{} {}}", "JSON error at '8' '{\"a\":{} {}}': Read a '{' character, but because currently not parsing neither key, nor value, this is not allowed." },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_text_raises_the_format_error_with_position_and_excerpt(string text, string message)
    {
        var e = Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_a_format_error_not_a_stack_overflow()
    {
        // A stack overflow cannot be caught and would end the whole test process, so the reader
        // has to stop by its own level count.
        var text = new string('[', 100_000);
        var e = Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson(text));
        Assert.Contains("nested deeper than 256 levels", e.Message);

        // 200 levels stay below the limit of 256, which shows that ordinary deep nesting still
        // parses.
        var deepButAllowed = new string('[', 200) + new string(']', 200);
        Assert.True(Json.GetPropertyTreeFromJson(deepButAllowed).HasSequentialLayout);
    }

    [Fact]
    public void A_duplicate_key_is_a_format_error_when_the_tree_refuses_it()
    {
        Exceptions.Initialize(null);

        var e = Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson("{\"a\":1,\"a\":2}"));
        // The position is that of the closing brace at 12, not of the second key at 7, because the
        // number 2 is only complete, and added to the tree, once the brace is read.
        Assert.StartsWith("JSON error at '12' 'a\":1,\"a\":2}': A property with the same key 'a' already exists", e.Message);
        // Here the first a is a plain value and the second a nested object, so a key must be
        // unique across both collections.
        Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson("{\"a\":1,\"a\":{}}"));
    }

    /// <summary>
    /// A lone quoted string gives an empty tree, whereas a bare 42 at the same place is refused in
    /// Malformed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\"only a key\"")]
    public void Text_without_an_object_or_array_gives_an_empty_tree(string? text)
    {
        var tree = Json.GetPropertyTreeFromJson(text!);
        Assert.Empty(tree.Properties);
        Assert.Empty(tree.PropertyTrees);
    }

    [Fact]
    public void Nested_call_reports_where_its_value_ended()
    {
        // Index 6 is the first character after the opening bracket, and the reported end, 9, is
        // the closing bracket itself, not the character after it.
        const string text = "{\"a\":[1,2],\"b\":3}";
        var tree = JsonParser.ParseJsonToPropertyTree(text, 6, out var end);

        Assert.True(tree.HasSequentialLayout);
        Assert.Equal(9, end);
        Assert.Equal(["0", "1"], tree.Properties.Keys);
    }

    [Fact]
    public void Damaged_text_only_ever_gives_a_tree_or_the_format_error()
    {
        const string valid = "{\"name\":\"r\\u00e9\\\"x\",\"n\":[1,-2.5e3,true,null,{\"deep\":[[],{}]}],\"o\":{\"k\":\"v\"}}";
        // The fixed seed repeats the same samples on every run, so a failure can be reproduced.
        var random = new Random(1234);
        const string alphabet = "{}[]\":,\\u0 a1-e.";
        var samples = new List<string>();
        // Runs up to and including the full length, so both the empty text and the undamaged one
        // are among the samples.
        for (var cut = 0; cut <= valid.Length; cut++)
        {
            samples.Add(valid[..cut]);
        }

        for (var n = 0; n < 3000; n++)
        {
            var chars = valid.ToCharArray();
            // Next excludes its upper bound, so one to three characters are replaced. A
            // replacement may equal the old character, so some samples can still be valid.
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                chars[random.Next(chars.Length)] = alphabet[random.Next(alphabet.Length)];
            }

            samples.Add(new string(chars));
        }

        foreach (var sample in samples)
        {
            // Both outcomes pass, since damaged text may still parse. Any other exception type,
            // such as an index out of range, escapes the catch and fails the test.
            try
            {
                Assert.NotNull(Json.GetPropertyTreeFromJson(sample));
            }
            catch (InvalidJsonFormatException)
            {
            }
        }
    }
}
