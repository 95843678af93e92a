/*
 * Checks that objects written to JSON text or to a property tree read back with the same contents,
 * and that input which doesn't fit its target ends in an exception, a default value with a logged
 * error, or a logged warning. The tests push small data classes through Json and compare fields,
 * or feed it hand-written text. Error handling depends on static state in Exceptions, so the
 * constructor and Dispose reset it around each test, while LogCapture collects the lines that the
 * tests inspect. The shape classes, the Tier enum and Settings are shared by several tests.
 */
using System.Runtime.Serialization;
using Kestrane.Serialization.Json;
using Loom;

namespace Kestrane.Tests.Serialization;

public interface IShape
{
    double Area { get; }
}

public sealed class Circle : IShape
{
    public double radius;
    public double Area => Math.PI * radius * radius;
}

public sealed class Square : IShape
{
    public float side;
    public double Area => side * side;
}

/// <summary>Counts constructions, to show text cannot make the reader build it.</summary>
public sealed class Bystander
{
    /// <summary>
    /// Static, so the count outlives a single test and has to be zeroed before the reads whose
    /// constructions it should count.
    /// </summary>
    public static int Created;
    public Bystander() => Created++;
}

public sealed class JsonRoundTripTests : IDisposable
{
    private readonly LogCapture log = new();

    public JsonRoundTripTests() => Exceptions.ResetState();

    public void Dispose()
    {
        Exceptions.ResetState();
        log.Dispose();
    }

    /// <summary>
    /// Without explicit values the members count from zero: Low is 0, Mid is 1, High is 2. Tests
    /// below use these numbers in JSON text.
    /// </summary>
    public enum Tier { Low, Mid, High }

    public sealed class Settings
    {
        public string name = "";
        /// <summary>
        /// Starts non-null so that a JSON null has to overwrite it; a reader that skipped nulls
        /// would leave "set" here, and 3 in absent.
        /// </summary>
        public string? missing = "set";
        public string quotedNull = "";
        public int count;
        public long big;
        public ushort small;
        public float ratio;
        public double precise;
        public decimal money;
        public bool on;
        public char letter;
        public Tier tier;
        public int? optional;
        public int? absent = 3;
        public DateTime when;
        public List<int> numbers = [];
        public List<string?> words = [];
        public int[,] grid = new int[0, 0];
        public Dictionary<string, int> weights = [];
        public Dictionary<int, Settings> children = [];
        public Settings? child;
    }

    /// <summary>
    /// Builds a fresh, equal object on each call, so the test can compare the result with a second
    /// sample that the writer has not touched. The values include limits (the largest long and
    /// ushort) and the text "null" beside a real null.
    /// </summary>
    private static Settings Sample() => new()
    {
        name = "line\nbreak \"quoted\" \u2028",
        missing = null,
        quotedNull = "null",
        count = -42,
        big = long.MaxValue,
        small = 65535,
        ratio = 0.25f,
        precise = 1234.5678,
        money = 19.99m,
        on = true,
        letter = 'A',
        tier = Tier.High,
        optional = 7,
        absent = null,
        when = new DateTime(2026, 12, 26, 4, 33, 41),
        numbers = [3, 1, 2],
        words = ["a", null, "c"],
        grid = new[,] { { 1, 2 }, { 3, 4 } },
        weights = new() { ["x"] = 1, ["y"] = 2 },
        children = new() { [5] = new Settings { name = "five" } },
        child = new Settings { name = "inner", tier = Tier.Mid },
    };

    [Fact]
    public void A_configuration_object_round_trips_field_for_field()
    {
        var text = Json.SerializeToString(Sample());
        var back = Json.DeserializeFromString<Settings>(text)!;

        var expected = Sample();
        Assert.Equal(expected.name, back.name);
        Assert.Null(back.missing);
        Assert.Equal("null", back.quotedNull);
        Assert.Equal((expected.count, expected.big, expected.small), (back.count, back.big, back.small));
        Assert.Equal((expected.ratio, expected.precise, expected.money), (back.ratio, back.precise, back.money));
        Assert.Equal((expected.on, expected.letter, expected.tier), (back.on, back.letter, back.tier));
        Assert.Equal((expected.optional, expected.absent, expected.when), (back.optional, back.absent, back.when));
        Assert.Equal(expected.numbers, back.numbers);
        Assert.Equal(expected.words, back.words);
        Assert.Equal(expected.grid, back.grid);
        Assert.Equal(expected.weights, back.weights);
        Assert.Equal("five", back.children[5].name);
        Assert.Equal(("inner", Tier.Mid), (back.child!.name, back.child.tier));
        Assert.Empty(log.Of(LogSeverity.Error));
        // Writing the result again and comparing whole texts also covers what the checks above
        // leave out, such as the remaining fields of the nested Settings objects.
        Assert.Equal(text, Json.SerializeToString(back));
    }

    public sealed class Drawing
    {
        public IShape? main;
        public List<IShape?> shapes = [];
        public IShape[] array = [];
        public Dictionary<string, IShape> byName = [];
    }

    [Fact]
    public void Values_declared_by_interface_carry_their_class_and_read_back_as_it()
    {
        var drawing = new Drawing
        {
            main = new Circle { radius = 2 },
            shapes = [new Square { side = 3 }, null, new Circle { radius = 1 }],
            array = [new Circle { radius = 4 }],
            byName = new() { ["s"] = new Square { side = 5 } },
        };

        var text = Json.SerializeToString(drawing);
        // The tag comes first in the object, as full class name, comma, assembly name; renaming
        // the namespace, the class or the test assembly changes this text.
        Assert.StartsWith("{\"main\":{\"core_InstanceType\":\"Kestrane.Tests.Serialization.Circle, Kestrane.Tests\",\"radius\":2}", text);

        var back = Json.DeserializeFromString<Drawing>(text)!;
        Assert.Equal(2, Assert.IsType<Circle>(back.main).radius);
        Assert.Collection(back.shapes,
            s => Assert.Equal(3f, Assert.IsType<Square>(s).side),
            s => Assert.Null(s),
            s => Assert.Equal(1, Assert.IsType<Circle>(s).radius));
        Assert.Equal(4, Assert.IsType<Circle>(Assert.Single(back.array)).radius);
        Assert.Equal(5f, Assert.IsType<Square>(back.byName["s"]).side);
    }

    [Fact]
    public void A_top_level_list_of_interface_values_round_trips_in_order()
    {
        var shapes = new List<IShape> { new Circle { radius = 1 }, new Square { side = 2 } };

        var back = Json.DeserializeFromString<List<IShape>>(Json.SerializeToString(shapes))!;

        Assert.IsType<Circle>(back[0]);
        Assert.IsType<Square>(back[1]);
    }

    /// <summary>
    /// Names an existing class that does not implement IShape, so a refusal cannot be put down to a
    /// misspelt name.
    /// </summary>
    private const string BystanderTag = "Kestrane.Tests.Serialization.Bystander, Kestrane.Tests";

    [Fact]
    public void A_class_tag_naming_a_class_that_is_not_the_requested_kind_is_refused()
    {
        Bystander.Created = 0;
        var asShape = "{\"main\":{\"core_InstanceType\":\"" + BystanderTag + "\"}}";
        var tagged = "{\"core_InstanceType\":\"" + BystanderTag + "\",\"radius\":3}";

        // The declared interface cannot be built, so the read fails instead of building the named class.
        Assert.ThrowsAny<Exception>(() => Json.DeserializeFromString<Drawing>(asShape));
        // A concrete requested class is built as itself.
        Assert.Equal(3, Json.DeserializeFromString<Circle>(tagged)!.radius);
        // Nothing can be smuggled in through the root object type either.
        Assert.IsType<Dictionary<string, object>>(Json.DeserializeFromString<object>(tagged));
        Assert.IsType<Dictionary<string, object>>(Json.DeserializeFromString(typeof(object), "{\"x\":" + tagged + "}"));

        Assert.Equal(0, Bystander.Created);
        Assert.Contains(log.Warnings, w => w.Contains("Ignoring core_InstanceType '" + BystanderTag + "'"));
    }

    /// <summary>
    /// IShape can be requested here because the tag supplies Square, which implements it. Asking
    /// for PropertyTree from a tree with the same tag returns the tree itself, neither a copy nor a
    /// Square.
    /// </summary>
    [Fact]
    public void A_class_tag_naming_a_kind_of_the_requested_type_is_honoured()
    {
        var text = "{\"core_InstanceType\":\"Kestrane.Tests.Serialization.Square, Kestrane.Tests\",\"side\":2}";

        Assert.IsType<Square>(Json.DeserializeFromString<IShape>(text));
        var tree = Json.GetPropertyTreeFromJson(text);
        Assert.Same(tree, Json.DeserializeFromPropertyTree<PropertyTree>(tree));
    }

    public sealed class Small
    {
        public ushort u;
        public char c;
        public Tier t;
        public Circle? circle;
    }

    /// <summary>
    /// The limits are those of ushort, 0 to 65535. Spaces around 12 are ignored, while 65536, -1
    /// and 1.5 each leave 0 and log a line. Zero is also the initial value of u, so the log line
    /// tells a failed conversion from a field that was never reached.
    /// </summary>
    [Theory]
    [InlineData("{\"u\":65535}", 65535, false)]
    [InlineData("{\"u\":\" 12 \"}", 12, false)]
    [InlineData("{\"u\":65536}", 0, true)]
    [InlineData("{\"u\":-1}", 0, true)]
    [InlineData("{\"u\":1.5}", 0, true)]
    public void Integer_fields_take_text_in_range_and_fall_back_to_zero_with_an_error_line(string text, int expected, bool error)
    {
        Assert.Equal(expected, Json.DeserializeFromString<Small>(text)!.u);
        Assert.Equal(error, log.Of(LogSeverity.Error).Any(e => e.StartsWith("Can't parse and match type for field: u with value")));
    }

    /// <summary>
    /// A number is taken as a character code, so 65 gives 'A'. The two characters of "BC" don't
    /// fit, which leaves '\0' and logs an error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"c\":65}", 'A', false)]
    [InlineData("{\"c\":\"B\"}", 'B', false)]
    [InlineData("{\"c\":\"BC\"}", '\0', true)]
    public void A_character_reads_from_its_code_or_a_one_character_text(string text, char expected, bool error)
    {
        Assert.Equal(expected, Json.DeserializeFromString<Small>(text)!.c);
        Assert.Equal(error, log.Of(LogSeverity.Error).Any(e => e.StartsWith("Can't parse and match type for field: c")));
    }

    /// <summary>
    /// The value 7 has no named member, yet it is kept as (Tier)7: numbers are not checked against
    /// the defined members.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":2}", Tier.High)]
    [InlineData("{\"t\":\"Mid\"}", Tier.Mid)]
    [InlineData("{\"t\":7}", (Tier)7)]
    public void Enumerations_read_from_numbers_or_exact_names(string text, Tier expected) =>
        Assert.Equal(expected, Json.DeserializeFromString<Small>(text)!.t);

    /// <summary>
    /// Unlike a number out of range, these end the whole read. The name "mid" differs from Mid only
    /// in case, so names are matched case-sensitively, and 5 is a scalar where the Circle field
    /// needs an object.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"mid\"}")]
    [InlineData("{\"circle\":5}")]
    public void A_value_the_field_cannot_take_ends_the_read(string text) =>
        Assert.Throws<ArgumentException>(() => Json.DeserializeFromString<Small>(text));

    /// <summary>
    /// Covers a text field, an element of a text list, and a text field inside a dictionary value,
    /// where even an empty object is refused. Each row goes through both routes, from text and from
    /// a property tree.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":{\"deep\":\"1\"}}")]
    [InlineData("{\"name\":[1,2]}")]
    [InlineData("{\"words\":[\"a\",{\"deep\":1}]}")]
    [InlineData("{\"weights\":{},\"children\":{\"5\":{\"name\":{}}}}")]
    public void An_object_or_array_where_text_belongs_is_a_format_error(string text)
    {
        Assert.Throws<InvalidJsonFormatException>(() => Json.DeserializeFromString<Settings>(text));
        Assert.Throws<InvalidJsonFormatException>(() => Json.DeserializeFromPropertyTree<Settings>(Json.GetPropertyTreeFromJson(text)));
    }

    [Fact]
    public void Unknown_members_are_skipped_silently_and_aliases_are_accepted()
    {
        var back = Json.DeserializeFromString<Aliased>("{\"nope\":1,\"other\":{\"x\":1},\"alias\":4}")!;
        Assert.Equal(4, back.value);
        // The alias is an additional name for reading; the field's own name still works.
        Assert.Equal(5, Json.DeserializeFromString<Aliased>("{\"value\":5}")!.value);
        Assert.Empty(log.Of(LogSeverity.Error));
        Assert.Empty(log.Warnings);
    }

    public sealed class Aliased
    {
        [SerializeToJsonAs("alias")] public int value;
    }

    /// <summary>
    /// Writes upper case and reads lower case, so the changed letters prove that these methods ran
    /// instead of the normal field-by-field handling.
    /// </summary>
    public sealed class Custom : ICustomJsonSerialization
    {
        public string text = "";

        public PropertyTree Serialize()
        {
            var tree = new PropertyTree();
            tree.AddProperty("t", text.ToUpperInvariant());
            return tree;
        }

        public void Deserialize(PropertyTree tree) => text = tree.GetProperty("t")!.Value.ToLowerInvariant();
    }

    public sealed class Callback : IDeserializationCallback
    {
        public int value;
        public int calls;
        public void OnDeserialization(object? sender) => calls++;
    }

    [Fact]
    public void Custom_serialization_and_the_deserialization_callback_are_used()
    {
        Assert.Equal("{\"t\":\"ABC\"}", Json.SerializeToString(new Custom { text = "abc" }));
        Assert.Equal("abc", Json.DeserializeFromString<Custom>("{\"t\":\"ABC\"}")!.text);
        var called = Json.DeserializeFromString<Callback>("{\"value\":1}")!;
        Assert.Equal((1, 1), (called.value, called.calls));
    }

    /// <summary>
    /// With object as the target there is no type to convert to, so numbers and booleans stay as
    /// their JSON text, "1" and "true", while null becomes a real null. Nested objects and arrays
    /// follow the same rules.
    /// </summary>
    [Fact]
    public void The_root_object_type_reads_as_text_dictionaries_and_arrays()
    {
        var result = Assert.IsType<Dictionary<string, object>>(Json.DeserializeFromString<object>("{\"a\":1,\"b\":null,\"c\":[true,{\"d\":\"x\"}]}"));

        Assert.Equal("1", result["a"]);
        Assert.Null(result["b"]);
        var c = Assert.IsType<object[]>(result["c"]);
        Assert.Equal("true", c[0]);
        Assert.Equal("x", Assert.IsType<Dictionary<string, object>>(c[1])["d"]);
    }

    [Fact]
    public void Property_tree_conversions()
    {
        var tree = Json.SerializeToPropertyTree(new Small { u = 3, c = 'A' });
        Assert.Equal(JsonObjectType.Number, Assert.IsType<JsonProperty>(tree.GetProperty("u")).ObjectType);
        Assert.Equal("null", tree.GetProperty("circle")!.Value);

        tree.AddOrUpdateProperty("u", "9");
        Assert.Equal(9, Json.DeserializeFromPropertyTree<Small>(tree)!.u);

        var built = new PropertyTree();
        built.AddProperty("u", "8");
        Assert.Equal(8, Json.DeserializeFromPropertyTree<Small>(built)!.u);
        // A value added as a plain string is written in quotes even though it looks like a number,
        // and the read above still converts it.
        Assert.Equal("{\"u\":\"8\"}", Json.GetJsonFromPropertyTree(built));
        Assert.Equal("{\n \"u\": \"8\"\n}", Json.GetJsonFromPropertyTree(built, prettyPrint: true));
    }

    [Fact]
    public void Missing_input_and_a_missing_tree_or_type_give_none()
    {
        Assert.Null(Json.DeserializeFromString<Small>(""));
        Assert.Contains("Can't deserialize as object", log.Of(LogSeverity.Error));
        Assert.Null(JsonDeserializer.DeserializeFromPropertyTree(typeof(Small), null));
        Assert.Null(JsonDeserializer.DeserializeFromPropertyTree(null, new PropertyTree()));

        // The two JsonDeserializer calls above returned null; after this switch the same calls
        // throw and name the missing argument. The order therefore matters, and Dispose resets the
        // static state for later tests.
        Exceptions.Initialize(null);
        Assert.Equal("propertyTree", Assert.Throws<ArgumentException>(() => JsonDeserializer.DeserializeFromPropertyTree(typeof(Small), null)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentException>(() => JsonDeserializer.DeserializeFromPropertyTree(null, new PropertyTree())).ParamName);
    }

    [Fact]
    public void Malformed_text_never_reaches_the_caller_as_an_object()
    {
        Assert.Throws<InvalidJsonFormatException>(() => Json.DeserializeFromString<Settings>("{\"name\":\"a\",\"child\":{\"name\":\"b\""));
    }

    [Fact]
    public void Retired_container_operations()
    {
        var e = Assert.Throws<NotSupportedException>(() => JsonDeserializer.DeserializeFromContainer(typeof(Small), new PropertyTree()));
        Assert.Equal("This operation is no longer supported, due to Container being removed", e.Message);
        Assert.Throws<NotSupportedException>(() => Json.GetContainerFromJson("{}"));
        // The pair of container methods on Json still works, unlike the two calls above: u comes
        // back as 3.
        Assert.Equal(3, ((Small)Json.DeserializeFromContainer(typeof(Small), Json.SerializeToContainer(new Small { u = 3 }))!).u);
    }

    public struct Point
    {
        public int x;
        public float y;
    }

    public sealed class Holder
    {
        /// <summary>
        /// Read-only, yet the reader sets it: the test text gives 5, which must replace the initial
        /// 1.
        /// </summary>
        public readonly int fixedValue = 1;
        public Point point;
        public Point[] points = [];
        public PropertyTree? raw;
        public Custom? custom;
    }

    [Fact]
    public void Structures_read_only_fields_nested_trees_and_custom_members_read_back()
    {
        var text = "{\"fixedValue\":5,\"point\":{\"x\":1,\"y\":2.5},\"points\":[{\"x\":3}],\"raw\":{\"k\":[1]},\"custom\":{\"t\":\"UP\"}}";

        var back = Json.DeserializeFromString<Holder>(text)!;

        Assert.Equal(5, back.fixedValue);
        Assert.Equal((1, 2.5f), (back.point.x, back.point.y));
        Assert.Equal(3, Assert.Single(back.points).x);
        Assert.Equal("1", back.raw!.GetProperty("k/0")!.Value);
        Assert.Equal("up", back.custom!.text);
        // The only difference from the input is the y missing from the array element, now written
        // with its default of 0. The custom text, held as "up", returns to "UP" through
        // Custom.Serialize.
        Assert.Equal(text.Replace("{\"x\":3}", "{\"x\":3,\"y\":0}"), Json.SerializeToString(back));
    }

    [Fact]
    public void Reading_from_a_property_tree_hands_nested_trees_over_as_they_are()
    {
        var tree = Json.GetPropertyTreeFromJson("{\"raw\":{\"k\":1},\"point\":{\"x\":2}}");

        var back = Json.DeserializeFromPropertyTree<Holder>(tree)!;

        // The same instance, not an equal copy: the result and the source tree share this subtree,
        // so a change through one shows in the other.
        Assert.Same(tree.GetPropertyTree("raw"), back.raw);
        Assert.Equal(2, back.point.x);
    }

    /// <summary>
    /// The duplicate is found while the text is parsed into a tree. In this mode it gives a log
    /// line in place of an exception, and the second value, 2, is dropped.
    /// </summary>
    [Fact]
    public void With_throwing_off_a_duplicate_key_is_reported_and_the_first_value_kept()
    {
        var tree = Json.GetPropertyTreeFromJson("{\"a\":1,\"a\":2}");

        Assert.Equal("1", tree.GetProperty("a")!.Value);
        Assert.Contains(log.Of(LogSeverity.Error), e => e.StartsWith("Exception has not been thrown! ") && e.Contains("same key 'a'"));
    }

    public sealed class Arrays
    {
        public int[] ints = [];
        public uint[] unsigned = [];
        public Tier[] tiers = [];
        public string?[] texts = [];
        public List<double> reals = [];
    }

    [Fact]
    public void Array_elements_follow_the_rules_of_their_own_type()
    {
        var back = Json.DeserializeFromString<Arrays>(
            "{\"ints\":[1,\"x\",3],\"unsigned\":[-1,2],\"tiers\":[\"High\",0],\"texts\":[\"a\",null,\"null\"],\"reals\":[1.5,\"2\"]}")!;

        Assert.Equal([1, 0, 3], back.ints);
        Assert.Equal([0u, 2u], back.unsigned);
        Assert.Equal([Tier.High, Tier.Low], back.tiers);
        Assert.Equal(new[] { "a", null, "null" }, back.texts);
        Assert.Equal([1.5, 2.0], back.reals);
        // One line for "x" and one for -1; each became 0 in its place and the elements after it
        // were still read. The two spaces after "field:" are where a field's name would stand.
        Assert.Equal(2, log.Of(LogSeverity.Error).Count(e => e.StartsWith("Can't parse and match type for field:  with value")));
    }

    // Rows of the given lengths; a multi-dimensional array takes its deeper lengths from the first row.
    private static string Rows(int rows, int firstRow, int value) =>
        "[[" + string.Join(",", Enumerable.Repeat(value, firstRow)) + "]" + string.Concat(Enumerable.Repeat(",[]", rows - 1)) + "]";

    /// <summary>
    /// Writes an n by n grid whose cell at row r, column c holds r * n + c, so it ends with n * n -
    /// 1.
    /// </summary>
    private static string Square(int n) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(r => "[" + string.Join(",", Enumerable.Range(0, n).Select(c => r * n + c)) + "]")) + "]";

    public static TheoryData<string, int, int> GridTexts => new()
    {
        { Square(40), 40, 40 },
        { "[[1,2,3],[]]", 2, 3 },
        { Rows(30, 30, 1), 30, 30 },
    };

    [Theory]
    [MemberData(nameof(GridTexts))]
    public void A_grid_takes_its_lengths_from_the_first_row_and_defaults_what_the_text_leaves_out(string text, int rows, int columns)
    {
        var grid = Json.DeserializeFromString<int[,]>(text)!;

        Assert.Equal([rows, columns], new[] { grid.GetLength(0), grid.GetLength(1) });
        // Only the complete grid starts with [[0,1, and its last cell is 40 * 40 - 1 = 1599. In
        // the other two the last row is empty in the text, so that cell has its default, 0.
        Assert.Equal(text.StartsWith("[[0,1", StringComparison.Ordinal) ? rows * columns - 1 : 0, grid[rows - 1, columns - 1]);
    }

    /// <summary>
    /// The first two texts have 10,000 characters but ask for 2000 * 2000 = 4,000,000 cells; the
    /// third asks for 300 * 1 * 300 = 90,000 cells with about 1,500. Allocating by the first row
    /// alone would let a short text claim far more memory than its size suggests.
    /// </summary>
    public static TheoryData<string, Type> OversizedGrids => new()
    {
        { Rows(2000, 2000, 0), typeof(int[,]) },
        { Rows(2000, 2000, 0), typeof(string[,]) },
        { "[[[" + string.Join(",", Enumerable.Repeat(0, 300)) + "]]" + string.Concat(Enumerable.Repeat(",[]", 299)) + "]", typeof(int[,,]) },
    };

    [Theory]
    [MemberData(nameof(OversizedGrids))]
    public void A_grid_larger_than_its_text_can_hold_is_a_format_error(string text, Type type)
    {
        Assert.Throws<InvalidJsonFormatException>(() => Json.DeserializeFromString(type, text));
        Assert.Throws<InvalidJsonFormatException>(() => Json.DeserializeFromPropertyTree(type, Json.GetPropertyTreeFromJson(text)));
    }

    [Serializable]
    public class Unlocked
    {
        public HashSet<string> names = [];
        public LinkedList<int> order = new();
        public SortedSet<Tier> tiers = [];
    }

    // The writer writes every enumerable as an array; the reader must fill the collections it wrote, not only lists.
    [Fact]
    public void Sets_and_linked_lists_written_as_arrays_read_back_with_their_items()
    {
        var value = new Unlocked { names = ["gold", "red"], order = new LinkedList<int>([3, 1, 2]), tiers = [Tier.High, Tier.Low] };

        var back = Json.DeserializeFromString<Unlocked>(Json.SerializeToString(value))!;

        // A HashSet guarantees no order, so its items are sorted before comparing. The linked list
        // must keep 3, 1, 2, and the SortedSet yields Low before High although High was listed
        // first.
        Assert.Equal(["gold", "red"], back.names.Order());
        Assert.Equal([3, 1, 2], back.order);
        Assert.Equal([Tier.Low, Tier.High], back.tiers);
    }
}
