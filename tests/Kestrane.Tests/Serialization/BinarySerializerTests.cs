/*
 * Tests the binary serializer's layout, round trips, refusals and asynchronous writes.
 * GoldenBase64 pins the layout in both directions; RoundTrip writes a value and reads it back at
 * the declared type; Patch swaps a class name inside written bytes to make payloads that name
 * another class. Reading tests compare Deserialize, which throws, with TryDeserialize, which
 * returns false and hands the error back. The asynchronous tests first make the test thread the
 * main thread, then pump callbacks through Await. Exceptions and ThreadUtility keep static state,
 * which the constructor and Dispose reset around a test.
 */
using System.Collections;
using System.Text;
using Kestrane.Serialization;
using Kestrane.Serialization.Binary;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Serialization;

public sealed class BinarySerializerTests : IDisposable
{
    // Written by hand from the payload layout: names table (Root, A, Id, Label, Next, B, Values, none), types table
    // (GoldenRoot, the no-class entry, Int32), then Root as a complex object whose A is the shared node with
    // identifier 2, B a reference to it, and Values a collection of 1 and 300.
    private const string GoldenBase64 =
        "AQgBBFJvb3QBAUEBAklkAQVMYWJlbAEETmV4dAEBQgEGVmFsdWVzAAEDATdLZXN0cmFuZS5UZXN0cy5TZXJpYWxpemF0aW9uLkdvbGRlblJvb3Qs" +
        "IEtlc3RyYW5lLlRlc3RzAAEkU3lzdGVtLkludDMyLCBTeXN0ZW0uUHJpdmF0ZS5Db3JlTGliAgAAAQMIAQEBAQECAQMGAQIBAQEFAAAABgEDAQEB" +
        "AW4FAQQBAQkBBQEBAQIBAQYBAQECAAECBgEHAQEBAQAAAAYBBwEBASwBAAA=";

    private readonly LogCapture log = new();

    public BinarySerializerTests()
    {
        // xUnit builds a new instance for each test, so this runs before each one and drops
        // main-thread and throw settings that another class may have left.
        Exceptions.ResetState();
        ThreadUtility.ResetState();
    }

    public void Dispose()
    {
        ThreadUtility.ResetState();
        Exceptions.ResetState();
        log.Dispose();
    }

    /// <summary>
    /// T is the type asked for on reading, while Serialize gets the object itself and sees its
    /// runtime class. With T as Animal, a Dog is written as a Dog and read back at an Animal place.
    /// </summary>
    private static T? RoundTrip<T>(T value) => BinarySerializer.Deserialize<T>(BinarySerializer.Serialize(value!));

    /// <summary>
    /// One node is reached through A and B, so the payload needs an identifier and a reference, and
    /// 300 needs more than one byte as a compact number.
    /// </summary>
    private static GoldenRoot GoldenGraph()
    {
        var shared = new GoldenNode { Id = 5, Label = "n" };
        return new GoldenRoot { A = shared, B = shared, Values = [1, 300] };
    }

    [Fact]
    public void A_small_graph_is_written_byte_for_byte_as_the_layout_says_and_reads_back()
    {
        // Comparing with the fixed text catches a layout change that a round trip would miss,
        // since writer and reader could change together.
        Assert.Equal(GoldenBase64, BinarySerializer.SerializeToString(GoldenGraph()));

        var read = BinarySerializer.Deserialize<GoldenRoot>(GoldenBase64)!;
        Assert.Same(read.A, read.B);
        Assert.Equal(5, read.A!.Id);
        Assert.Equal("n", read.A.Label);
        Assert.Null(read.A.Next);
        Assert.Equal([1, 300], read.Values!);
    }

    /// <summary>
    /// The rows sit on the edges of the size steps: 0 takes 1 byte, 255 takes 2, 256 takes 3, and
    /// 32767 and -32768 are the last to fit in 3 before 32768 and -32769 need 5. The value -1 takes
    /// 3 bytes, so the 2-byte form does not serve small negatives.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(200, 2)]
    [InlineData(255, 2)]
    [InlineData(256, 3)]
    [InlineData(300, 3)]
    [InlineData(-1, 3)]
    [InlineData(-32768, 3)]
    [InlineData(32767, 3)]
    [InlineData(32768, 5)]
    [InlineData(-32769, 5)]
    [InlineData(70000, 5)]
    [InlineData(int.MinValue, 5)]
    public void Compact_numbers_take_the_size_their_range_gives_and_read_back(int value, int bytes)
    {
        var buffer = new PayloadBuffer();
        buffer.WriteCompact(value);
        Assert.Equal(bytes, buffer.Length);
        Assert.Equal(value, new PayloadCursor(buffer.ToArray()).ReadCompact());
    }

    [Fact]
    public void Long_and_non_ascii_texts_use_the_variable_length_count()
    {
        var text = new string('é', 100); // 200 UTF-8 bytes: a two-byte count
        var buffer = new PayloadBuffer();
        buffer.WriteText(text);
        // The count 200 does not fit in seven bits: its low seven bits, 0x48, are written with the
        // continuation bit as 0xC8, and the remaining 1 follows as 0x01. One byte with the value 1
        // stands before the count.
        Assert.Equal(new byte[] { 1, 0xC8, 0x01 }, buffer.ToArray()[..3]);
        Assert.Equal(text, new PayloadCursor(buffer.ToArray()).ReadText());
    }

    [Fact]
    public void Shared_objects_and_cycles_come_back_as_the_same_objects()
    {
        var a = new Chain();
        var b = new Chain { Inner = a };
        // Closes a cycle of two objects, a to b and back to a. The reader must know an object
        // before its fields are filled, or the inner reference would have nothing to point to.
        a.Inner = b;
        var self = new GoldenNode { Id = 1 };
        self.Next = self;
        var list = new List<string?> { "x" };
        var graph = new SharedGraph { Chains = [a, b], Self = self, First = list, Second = list };

        var read = RoundTrip(graph)!;

        var (ra, rb) = (read.Chains![0]!, read.Chains[1]!);
        Assert.Same(rb, ra.Inner);
        Assert.Same(ra, rb.Inner);
        Assert.Same(read.Self, read.Self!.Next);
        Assert.Same(read.First, read.Second);
    }

    [Fact]
    public void An_object_reached_twice_is_written_once_in_full_and_once_as_a_reference()
    {
        var shared = new GoldenNode { Label = "only-once" };
        var bytes = BinarySerializer.Serialize(new GoldenRoot { A = shared, B = shared });

        var text = Encoding.UTF8.GetString(bytes);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "only-once"));
        Assert.Contains((byte)ElementKind.ComplexObjectWithId, bytes);
        Assert.Contains((byte)ElementKind.Reference, bytes);
    }

    [Fact]
    public void Every_simple_type_and_nullable_and_struct_field_reads_back()
    {
        // Several values lie where a narrower or signed type would fail, such as 65000 for ushort
        // and 4,000,000,000 for uint, and Boxed checks that a value behind object keeps its class.
        var value = new AllSimple
        {
            Text = "héllo", Flag = true, U8 = 250, S8 = -5, Letter = 'ж', S16 = -1234, U16 = 65000, S32 = -70000,
            U32 = 4_000_000_000, S64 = long.MinValue, U64 = ulong.MaxValue, F32 = 1.5f, F64 = -2.25, Money = 12.345m,
            When = new DateTime(2024, 2, 29, 13, 45, 7, DateTimeKind.Utc), HowLong = TimeSpan.FromMinutes(-3),
            Id = Guid.NewGuid(), Mood = Mood.Angry, Kind = typeof(Dictionary<string, int>), Blob = [1, 2, 3],
            MaybeNumber = 42, MaybeWhen = null, Pair = new Pair { Left = 3, Right = "r", Items = [7] }, Boxed = 3.5m,
        };

        var read = RoundTrip(value)!;

        Assert.Equal((value.Text, value.Flag, value.U8, value.S8, value.Letter, value.S16, value.U16, value.S32, value.U32),
            (read.Text, read.Flag, read.U8, read.S8, read.Letter, read.S16, read.U16, read.S32, read.U32));
        Assert.Equal((value.S64, value.U64, value.F32, value.F64, value.Money, value.HowLong, value.Id, value.Mood),
            (read.S64, read.U64, read.F32, read.F64, read.Money, read.HowLong, read.Id, read.Mood));
        Assert.Equal(value.When.Ticks, read.When.Ticks);
        Assert.Equal(DateTimeKind.Unspecified, read.When.Kind); // the kind is not stored
        Assert.Equal(value.Kind, read.Kind);
        Assert.Equal(value.Blob, read.Blob);
        Assert.Equal(42, read.MaybeNumber);
        Assert.Null(read.MaybeWhen);
        Assert.Equal((3, "r"), (read.Pair.Left, read.Pair.Right));
        Assert.Equal([7], read.Pair.Items!);
        Assert.Equal(3.5m, read.Boxed);
    }

    [Fact]
    public void Stored_fields_are_public_or_marked_and_subclass_fields_survive_a_base_typed_place()
    {
        // NotStored and Skipped get values unlike those of a fresh object, 1 against 99 and 5
        // against 0, so a stored value could not be mistaken for a default.
        var dog = new Dog { Name = "Rex", Legs = 4, NotStored = 1, Skipped = 5, GoodBoy = true };

        var read = (Dog)RoundTrip<Animal>(dog)!;

        Assert.Equal(("Rex", 4, true), (read.Name, read.Legs, read.GoodBoy));
        Assert.Equal(99, read.NotStored); // private without the marker: left to the constructor
        Assert.Equal(0, read.Skipped);
    }

    [Fact]
    public void Collections_arrays_and_dictionaries_read_back_with_their_items_bounds_and_own_fields()
    {
        // Lengths 2 and 3 with lower bounds 1 and -1 give indexes 1 to 2 and -1 to 1, so the 9
        // goes into the last cell. In a zero-based copy the first index 2 would be out of range,
        // so lost bounds cannot go unnoticed.
        var offset = Array.CreateInstance(typeof(int), [2, 3], [1, -1]);
        offset.SetValue(9, 2, 1);
        var value = new Containers
        {
            Names = ["a", null, ""],
            Loose = new ArrayList { 1, "two", null },
            Animals = [new Dog { Name = "d" }, null, new Animal { Name = "a" }],
            Numbers = [],
            Jagged = [[1], [2, 3]],
            Grid = new[,] { { 1, 2, 3 }, { 4, 5, 6 } },
            Cube = new string[1, 2, 2] { { { "a", "b" }, { "c", null! } } },
            Offset = offset,
            Scores = new() { ["x"] = 1, ["y"] = -2 },
            Pets = new() { [3] = new Dog { Name = "p" } },
            Groups = new() { ["g"] = [1, 2] },
            Mixed = new() { ["n"] = 5, ["s"] = "t", ["null"] = null, ["when"] = new DateTime(2020, 1, 1) },
            Tagged = new TaggedList { 4, 5 },
        };
        value.Tagged.Tag = "tag";

        var read = RoundTrip(value)!;

        Assert.Equal(value.Names, read.Names);
        Assert.Equal(new object?[] { 1, "two", null }, read.Loose!.Cast<object?>());
        Assert.IsType<Dog>(read.Animals![0]);
        Assert.Null(read.Animals[1]);
        Assert.Equal("a", read.Animals[2]!.Name);
        Assert.Empty(read.Numbers!);
        Assert.Equal([2, 3], read.Jagged![1]);
        Assert.Equal(value.Grid, read.Grid);
        Assert.Equal(value.Cube, read.Cube);
        Assert.Equal((1, -1, 9), (read.Offset!.GetLowerBound(0), read.Offset.GetLowerBound(1), (int)read.Offset.GetValue(2, 1)!));
        Assert.Equal(value.Scores, read.Scores);
        Assert.Equal("p", read.Pets![3].Name);
        Assert.Equal([1, 2], read.Groups!["g"]);
        Assert.Equal(value.Mixed, read.Mixed);
        Assert.Equal("tag", read.Tagged!.Tag);
        Assert.Equal([4, 5], read.Tagged);
    }

    [Fact]
    public void Records_shaped_like_the_data_services_read_back_under_their_interface()
    {
        // The values sit behind ISmartProperty, so the reader has to rebuild the right generic
        // class from the payload alone; a number, a text, a nullable date, a list and an array of
        // a marked class are covered.
        var records = new Dictionary<string, StoredRecord>
        {
            ["coins"] = new() { property = new SmartProperty<int>(50), version = 2 },
            ["name"] = new() { property = new SmartProperty<string>("rider") },
            ["date"] = new() { property = new SmartProperty<DateTime?>(new DateTime(2021, 5, 6)) },
            ["levels"] = new() { property = new SmartProperty<List<int>>([1, 2]) },
            ["items"] = new() { property = new SmartProperty<Marked[]>([new Marked { X = 3 }]) },
        };

        var read = BinarySerializer.Deserialize<Dictionary<string, StoredRecord>>(BinarySerializer.SerializeToString(records))!;

        Assert.Equal(50, ((SmartProperty<int>)read["coins"].property!).Value);
        Assert.Equal(2u, read["coins"].version);
        Assert.Equal("rider", read["name"].property!.Value);
        Assert.Equal(new DateTime(2021, 5, 6), ((SmartProperty<DateTime?>)read["date"].property!).Value);
        Assert.Equal([1, 2], ((SmartProperty<List<int>>)read["levels"].property!).Value);
        Assert.Equal(3, ((SmartProperty<Marked[]>)read["items"].property!).Value[0].X);
    }

    /// <summary>
    /// Swaps a name inside a payload. Latin-1 maps each byte to one character and back, so the
    /// other bytes stay as they were, and equal lengths keep the stored text counts right. The
    /// Contains check makes sure that the name occurs, or a test would run on an unchanged payload.
    /// </summary>
    private static byte[] Patch(byte[] payload, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        var text = Encoding.Latin1.GetString(payload);
        Assert.Contains(from, text);
        return Encoding.Latin1.GetBytes(text.Replace(from, to));
    }

    [Fact]
    public void Data_written_under_a_former_class_name_loads_into_the_renamed_class()
    {
        var old = Patch(BinarySerializer.Serialize(new RecordV2 { value = 7 }), "RecordV2", "RecordV1");
        // The former name must not resolve to a class, or the loads below would not depend on
        // FormerlyKnownAs.
        Assert.Null(Type.GetType("Kestrane.Tests.Serialization.RecordV1, Kestrane.Tests"));

        Assert.Equal(7, BinarySerializer.Deserialize<RecordV2>(old)!.value);
        // Asked for by interface, the renamed class has to be found from the former name alone, as
        // IRecord says nothing about it.
        Assert.Equal(7, BinarySerializer.Deserialize<IRecord>(Convert.ToBase64String(old))!.Value);

        var holder = Patch(BinarySerializer.Serialize(new RecordHolder { Record = new RecordV2 { value = 8 } }), "RecordV2", "RecordV1");
        Assert.Equal(8, BinarySerializer.Deserialize<RecordHolder>(holder)!.Record!.Value);
    }

    /// <summary>
    /// Pairs the class a payload names with the type declared where it would go. A place declared
    /// as object admits int and an enum but not RecordZ2, FileInfo or a list. Arrays are judged by
    /// their elements: Dog[] fits Animal[], RecordZ2[] does not fit object[]. A list of Unmarked
    /// passes when the declared type names Unmarked too, but not behind the plain IList. Behind
    /// ISmartProperty the type argument is judged as well, so Marked passes, while Unmarked, an
    /// interface or object does not.
    /// </summary>
    public static TheoryData<Type, Type, bool> Places => new()
    {
        { typeof(RecordV2), typeof(IRecord), true },
        { typeof(RecordZ2), typeof(IRecord), false },
        { typeof(RecordZ2), typeof(object), false },
        { typeof(FileInfo), typeof(object), false },
        { typeof(List<int>), typeof(object), false },
        { typeof(int), typeof(object), true },
        { typeof(Mood), typeof(object), true },
        { typeof(string), typeof(IComparable), true },
        { typeof(Dog), typeof(Animal), true },
        { typeof(Animal), typeof(Dog), false },
        { typeof(Dog[]), typeof(Animal[]), true },
        { typeof(RecordZ2[]), typeof(object[]), false },
        { typeof(int[]), typeof(Array), true },
        { typeof(List<int>), typeof(IList), true },
        { typeof(List<Unmarked>), typeof(IList), false },
        { typeof(List<Unmarked>), typeof(IList<Unmarked>), true },
        { typeof(SmartProperty<int>), typeof(ISmartProperty), true },
        { typeof(SmartProperty<int?>), typeof(ISmartProperty), true },
        { typeof(SmartProperty<Dictionary<string, int[]>>), typeof(ISmartProperty), true },
        { typeof(SmartProperty<Marked>), typeof(ISmartProperty), true },
        { typeof(SmartProperty<Unmarked>), typeof(ISmartProperty), false },
        { typeof(SmartProperty<FileInfo>), typeof(ISmartProperty), false },
        { typeof(SmartProperty<IDisposable>), typeof(ISmartProperty), false },
        { typeof(SmartProperty<object>), typeof(ISmartProperty), false },
        { typeof(Action), typeof(Delegate), false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_named_class_is_honoured_only_where_it_fits_the_declared_place(Type named, Type declared, bool allowed) =>
        Assert.Equal(allowed, TypeSafety.Allows(named, declared));

    /// <summary>
    /// Three ways to name an unfit class: RecordZ2 in an IRecord field, a class in a field declared
    /// as object, and a class as the root when object is asked for. RecordV2 carries [Serializable]
    /// and is still refused in an object place.
    /// </summary>
    [Fact]
    public void A_payload_cannot_make_the_reader_build_a_class_that_does_not_fit_its_place()
    {
        RecordZ2.Constructed = 0;
        var unfit = Patch(BinarySerializer.Serialize(new RecordHolder { Record = new RecordV2() }), "RecordV2", "RecordZ2");
        var intoObject = BinarySerializer.Serialize(new RecordHolder { Anything = new RecordV2() });
        var rootAsObject = BinarySerializer.Serialize(new RecordV2());

        Assert.False(BinarySerializer.TryDeserialize<RecordHolder>(unfit, out var r1, out var e1));
        Assert.False(BinarySerializer.TryDeserialize<RecordHolder>(intoObject, out var r2, out var e2));
        Assert.False(BinarySerializer.TryDeserialize<object>(rootAsObject, out var r3, out _));
        Assert.Throws<BinaryPayloadException>(() => BinarySerializer.Deserialize<RecordHolder>(unfit));

        // Still 0, so the class was refused before its constructor ran, not built and then thrown
        // away.
        Assert.Equal(0, RecordZ2.Constructed);
        Assert.Null(r1);
        Assert.Null(r2);
        Assert.Null(r3);
        Assert.Contains("RecordZ2", e1!.Message);
        Assert.Contains("refused", e2!.Message);
    }

    [Fact]
    public void Every_truncation_of_a_payload_is_a_failed_result_and_an_error_of_Deserialize()
    {
        var payload = Convert.FromBase64String(GoldenBase64);
        // Runs from 0 to one byte short of the whole payload. An empty byte array counts as
        // damaged here, whereas an empty string is treated as absent input elsewhere in this
        // class.
        for (var length = 0; length < payload.Length; length++)
        {
            Assert.False(BinarySerializer.TryDeserialize<GoldenRoot>(payload[..length], out var result, out var error), $"length {length}");
            Assert.Null(result);
            Assert.IsType<BinaryPayloadException>(error);
            Assert.Throws<BinaryPayloadException>(() => BinarySerializer.Deserialize<GoldenRoot>(payload[..length]));
        }
    }

    /// <summary>
    /// Each row holds both forms of the same failing read and the exact exception type expected
    /// from them. A cut payload or an unknown class gives BinaryPayloadException, bad Base64 gives
    /// FormatException, and a sound payload that holds another type gives InvalidCastException.
    /// </summary>
    public static TheoryData<string, Func<object?>, Func<(bool Ok, Exception? Error)>, Type> Unreadable => new()
    {
        {
            "a truncated number",
            () => BinarySerializer.Deserialize<int>(BinarySerializer.Serialize(42)[..^1]),
            () => (BinarySerializer.TryDeserialize<int>(BinarySerializer.Serialize(42)[..^1], out _, out var e), e),
            typeof(BinaryPayloadException)
        },
        {
            "text that is not Base64",
            () => BinarySerializer.Deserialize<int>("not base64!"),
            () => (BinarySerializer.TryDeserialize<int>("not base64!", out _, out var e), e),
            typeof(FormatException)
        },
        {
            "a class name that does not resolve",
            () => BinarySerializer.Deserialize<RecordV2>(Patch(BinarySerializer.Serialize(new RecordV2()), "RecordV2", "RecordQ9")),
            () => (BinarySerializer.TryDeserialize<RecordV2>(Patch(BinarySerializer.Serialize(new RecordV2()), "RecordV2", "RecordQ9"), out _, out var e), e),
            typeof(BinaryPayloadException)
        },
        {
            "a number asked for as text",
            () => BinarySerializer.Deserialize<string>(BinarySerializer.Serialize(42)),
            () => (BinarySerializer.TryDeserialize<string>(BinarySerializer.Serialize(42), out _, out var e), e),
            typeof(InvalidCastException)
        },
        {
            "an object of another class",
            () => BinarySerializer.Deserialize<GoldenRoot>(BinarySerializer.SerializeToString(new RecordV2())),
            () => (BinarySerializer.TryDeserialize<GoldenRoot>(BinarySerializer.SerializeToString(new RecordV2()), out _, out var e), e),
            typeof(InvalidCastException)
        },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Deserialize_lets_the_error_reach_the_caller_and_TryDeserialize_hands_it_back_silently(
        string payload, Func<object?> deserialize, Func<(bool Ok, Exception? Error)> tryDeserialize, Type expected)
    {
        var thrown = Record.Exception(deserialize);
        Assert.True(thrown?.GetType() == expected, $"{payload}: {thrown?.GetType().Name ?? "no error"}");

        var (ok, error) = tryDeserialize();
        Assert.False(ok);
        Assert.IsType(expected, error);
        Assert.Empty(log.Of(LogSeverity.Error));
    }

    /// <summary>
    /// Overwrites one byte at a time with four values, so the reader sees four times the payload
    /// length in variants. Some may still load, for instance where the new value equals the old
    /// one, so the test asks for agreement: success without an error, or failure with an error and
    /// a null result.
    /// </summary>
    [Fact]
    public void Damaged_bytes_never_escape_as_an_exception_or_a_half_built_graph()
    {
        var payload = Convert.FromBase64String(GoldenBase64);
        var failed = 0;
        foreach (var damage in new byte[] { 0x00, 0x07, 0x80, 0xFF })
        {
            for (var i = 0; i < payload.Length; i++)
            {
                var copy = (byte[])payload.Clone();
                copy[i] = damage;
                var ok = BinarySerializer.TryDeserialize<GoldenRoot>(copy, out var result, out var error);
                Assert.Equal(ok, error == null);
                if (!ok)
                {
                    failed++;
                    Assert.Null(result);
                }
            }
        }

        // One payload length out of four, so more than a quarter of the variants must fail.
        Assert.True(failed > payload.Length, "most damage should be detected");
        Assert.Throws<BinaryPayloadException>(() => BinarySerializer.Deserialize<GoldenRoot>(payload[..^1]));
        Assert.False(BinarySerializer.TryDeserialize<GoldenRoot>("not base64!", out _, out var bad));
        Assert.IsType<FormatException>(bad);
        // One extra 0 after a complete payload is refused too: the reader must use up its input.
        Assert.False(BinarySerializer.TryDeserialize<GoldenRoot>([.. payload, 0], out _, out _)); // trailing bytes
    }

    [Fact]
    public void A_payload_nested_far_too_deep_fails_instead_of_overflowing_the_stack()
    {
        // Writes the payload by hand: two names, one type with an empty name, then object headers
        // that open one inside the other and are not closed. The first header uses name 0, Root,
        // and the later ones name 1, Inner. The loop makes two million levels without recursing
        // itself.
        var buffer = new PayloadBuffer();
        buffer.WriteCompact(2);
        buffer.WriteText("Root");
        buffer.WriteText("Inner");
        buffer.WriteCompact(1);
        buffer.WriteText(string.Empty);
        const int depth = 2_000_000;
        for (var i = 0; i < depth; i++)
        {
            buffer.WriteByte((byte)ElementKind.ComplexObject);
            buffer.WriteCompact(i == 0 ? 0 : 1);
            buffer.WriteCompact(0);
            buffer.WriteCompact(1);
        }

        Assert.False(BinarySerializer.TryDeserialize<Chain>(buffer.ToArray(), out var result, out var error));
        Assert.Null(result);
        // InsufficientExecutionStackException can be caught, unlike a real stack overflow, which
        // ends the process; the reader hands it back inside its own error.
        Assert.IsType<InsufficientExecutionStackException>(error!.InnerException);
    }

    [Fact]
    public void A_graph_nested_far_too_deep_is_refused_with_an_error_instead_of_overflowing_the_stack()
    {
        var head = new Chain();
        for (var i = 0; i < 2_000_000; i++)
        {
            head = new Chain { Inner = head };
        }

        Assert.Throws<InsufficientExecutionStackException>(() => BinarySerializer.Serialize(head));
        // The asynchronous form throws from the call itself for such a graph, so a caller must
        // handle errors at the call as well as a null answer in the callback.
        Assert.Throws<InsufficientExecutionStackException>(() => BinarySerializer.SerializeToStringAsync(head, _ => { }));
    }

    [Fact]
    public void Missing_input_goes_to_the_throw_point_and_gives_the_default()
    {
        // Before Exceptions.Initialize the throw point logs the error and the call returns the
        // default, null or 0. After Initialize a missing argument is thrown, so the order of the
        // two halves matters.
        Assert.Null(BinarySerializer.Deserialize<GoldenRoot>(""));
        Assert.Equal(0, BinarySerializer.Deserialize<int>((byte[])null!));
        Assert.Equal(2, log.Of(LogSeverity.Error).Count(e => e.StartsWith("Exception has not been thrown! ") && e.Contains("input")));

        Exceptions.Initialize(null);
        Assert.Throws<ArgumentNullException>(() => BinarySerializer.Serialize(null!));
        Assert.Throws<ArgumentNullException>(() => BinarySerializer.SerializeAsync(null!, _ => { }));
        Assert.Throws<ArgumentNullException>(() => BinarySerializer.SerializeToStringAsync(new GoldenNode(), null!));
    }

    [Theory]
    [InlineData(typeof(WithPointer), "Unknown simple type: System.IntPtr")]
    [InlineData(typeof(Action), "Delegates cannot be stored")]
    public void Values_that_cannot_be_stored_end_the_write_with_a_clear_error(Type type, string message)
    {
        object value = type == typeof(Action) ? new Action(() => { }) : new WithPointer();
        var error = Assert.Throws<BinaryPayloadException>(() => BinarySerializer.Serialize(new object?[] { value }));
        Assert.Contains(message, error.Message);
    }

    [Serializable]
    public sealed class Unlocks
    {
        public HashSet<UnlockTag> tags = [];
        public List<UnlockTag> list = [];
    }

    [Serializable]
    public sealed class UnlockTag
    {
        public string name = string.Empty;
    }

    // The layout knows lists, arrays and dictionaries; any other collection keeps only its fields, so its items
    // would vanish without a word at the next load.
    [Fact]
    public void A_collection_the_layout_cannot_hold_is_reported_instead_of_emptied_silently()
    {
        var back = RoundTrip(new Unlocks { tags = [new UnlockTag { name = "gold" }], list = [new UnlockTag { name = "red" }] })!;

        Assert.Equal("red", Assert.Single(back.list).name);
        // The round trip completes here, and the loss shows as a logged error that names the
        // collection's full type.
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("System.Collections.Generic.HashSet`1[Kestrane.Tests.Serialization.BinarySerializerTests+UnlockTag]")
            && e.Contains("items are not stored"));
    }

    /// <summary>
    /// Waits up to 10 s for a callback, running queued callbacks on the calling thread between
    /// checks, so a callback runs on the thread that waits. Null means that nothing has arrived
    /// yet, so a null answer cannot be awaited directly.
    /// </summary>
    private static T Await<T>(Func<T?> result) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (result() == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "no callback arrived");
            Thread.Sleep(1);
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        return result()!;
    }

    [Fact]
    public void The_asynchronous_form_delivers_the_graph_as_it_was_at_the_call_on_the_main_thread()
    {
        // Callbacks are delivered to the thread registered here; the call after it runs what
        // earlier work may have left queued.
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        var graph = GoldenGraph();
        var blob = new AllSimple { Blob = [1, 2], Pair = new Pair { Items = [1] } };
        var expected = BinarySerializer.SerializeToString(graph);
        string? text = null;
        byte[]? bytes = null;
        int? textThread = null;

        BinarySerializer.SerializeToStringAsync(graph, t => { text = t; textThread = Environment.CurrentManagedThreadId; });
        BinarySerializer.SerializeAsync(blob, b => bytes = b);
        // Changed after the calls returned and before callbacks are pumped. Fields, a list, a byte
        // array and a list inside a struct are touched, so a copy that still shared one of them
        // with the caller could show the later values.
        graph.A!.Label = "changed";
        graph.A.Next = graph.A;
        graph.Values!.Add(9);
        graph.B = null;
        blob.Blob[0] = 7;
        blob.Pair.Items!.Add(2);

        Assert.Equal(expected, Await(() => text));
        Assert.Equal(Environment.CurrentManagedThreadId, textThread);
        var read = BinarySerializer.Deserialize<AllSimple>(Await(() => bytes))!;
        Assert.Equal(new byte[] { 1, 2 }, read.Blob);
        Assert.Equal([1], read.Pair.Items!);
    }

    [Fact]
    public void The_worker_thread_form_writes_the_same_bytes_as_the_direct_form()
    {
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        // The same object occurs three times in Boxed, twice in the array and once in a
        // dictionary, so both forms must hand out identifiers and references in the same order.
        var shared = new Marked { X = 4 };
        var value = new AllSimple
        {
            Text = "t", Flag = true, U8 = 1, S8 = -2, Letter = 'q', S16 = -3, U16 = 4, S32 = -5, U32 = uint.MaxValue,
            S64 = -6, U64 = ulong.MaxValue - 1, F32 = float.NaN, F64 = double.Epsilon, Money = -79228162514264337593543950335m,
            When = DateTime.MaxValue, HowLong = TimeSpan.MinValue, Id = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff"),
            Mood = Mood.Calm, Kind = typeof(int), Blob = [9], MaybeNumber = -1, MaybeWhen = DateTime.MinValue,
            Pair = new Pair { Left = 1, Right = null, Items = [2] },
            Boxed = new object?[] { shared, shared, new Dictionary<string, Marked> { ["s"] = shared } },
        };
        byte[]? bytes = null;

        BinarySerializer.SerializeAsync(value, b => bytes = b);

        Assert.Equal(BinarySerializer.Serialize(value), Await(() => bytes));
    }

    [Fact]
    public void A_write_that_fails_on_the_worker_answers_once_with_none_and_logs()
    {
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        var calls = 0;
        string? answer = "unset";

        // TooBig lies outside the signed 32-bit range, which the write rejects; the failure
        // reaches the caller as a null answer and a log line, not as an exception.
        BinarySerializer.SerializeToStringAsync(new WithHugeEnum { Value = Huge.TooBig }, t => { calls++; answer = t; });

        // Await takes null for no answer yet and the expected answer is null, so the number of
        // calls is waited for instead.
        Await(() => calls > 0 ? "done" : null);
        // Leaves time for a second, unwanted callback to arrive before the count is checked.
        Thread.Sleep(20);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(1, calls);
        Assert.Null(answer);
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("Binary serialization failed") && e.Contains("signed 32-bit"));
    }
}
