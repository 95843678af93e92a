using Kestrane.Serialization.Json;

namespace Kestrane.Tests.Serialization;

/// <summary>
/// The reader's and writer's field accessors start by reflection and change to compiled ones after a few uses: a record
/// read once at start-up never waits for the expression compiler, and both ways give the same text and the same values.
/// </summary>
public sealed class JsonAccessorTierTests
{
    public enum Mode { Off, On }

    // Types of their own: the accessors of a type are shared, so no other test may have used them.
    public sealed class Scalars
    {
        public string text = "a \"quoted\" line";
        public string? none;
        public int count = -42;
        public long big = 9_000_000_000;
        public short little = -7;
        public ushort unsigned = 65000;
        public byte octet = 255;
        public sbyte signed = -128;
        public uint wide = 4_000_000_000;
        public ulong widest = ulong.MaxValue;
        public float ratio = 0.1f;
        public double precise = 1.0 / 3.0;
        public decimal money = 12.345m;
        public bool on = true;
        public char letter = 'Z';
        public Mode mode = Mode.On;
        public int? optional = 5;
        public List<Item> items = [new() { label = "one", weight = 1.5f }, new() { label = "two", weight = -2f }];
    }

    public sealed class Item
    {
        public string label = "";
        public float weight;
    }

    public sealed class ReadOnce
    {
        public int value;
        public string name = "";
    }

    [Fact]
    public void A_record_read_once_is_read_by_reflection_and_every_later_read_and_write_gives_the_same_as_the_first()
    {
        var source = new Scalars();
        var firstText = Json.SerializeToString(source);
        var firstRead = Json.DeserializeFromString<Scalars>(firstText)!;
        Assert.All(TypeContract.For(typeof(Scalars)).Fields, f => Assert.False(IsCompiled(f.Get), $"{f.Name} was compiled on its first use"));

        // Enough uses for every accessor to be handed to the compiler, and time for the compiled ones to take over.
        for (var round = 0; round < LateCompiled<Action>.UsesBeforeCompiling * 4; round++)
        {
            Assert.Equal(firstText, Json.SerializeToString(source));
            var read = Json.DeserializeFromString<Scalars>(firstText)!;
            Assert.Equal(Json.SerializeToString(firstRead), Json.SerializeToString(read));
            Assert.Equal(
                (firstRead.text, firstRead.none, firstRead.count, firstRead.big, firstRead.little, firstRead.unsigned, firstRead.octet, firstRead.signed, firstRead.wide, firstRead.widest),
                (read.text, read.none, read.count, read.big, read.little, read.unsigned, read.octet, read.signed, read.wide, read.widest));
            Assert.Equal(
                (firstRead.ratio, firstRead.precise, firstRead.money, firstRead.on, firstRead.letter, firstRead.mode, firstRead.optional, firstRead.items.Count, firstRead.items[1].label, firstRead.items[1].weight),
                (read.ratio, read.precise, read.money, read.on, read.letter, read.mode, read.optional, read.items.Count, read.items[1].label, read.items[1].weight));
            Thread.Sleep(5);
        }

        // The writer reads a field through its general reader when it has no direct writer for its type.
        var general = TypeContract.For(typeof(Scalars)).Fields.Where(f => f.FastWrite is null).ToList();
        Assert.Equal(["mode", "optional", "items"], general.Select(f => f.Name));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!general.All(f => IsCompiled(f.Get)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.All(general, f => Assert.True(IsCompiled(f.Get), $"{f.Name} never changed to its compiled reader"));
        Assert.Equal(Json.SerializeToString(new Scalars()), firstText);
        Assert.Equal(-42, firstRead.count);
        Assert.Equal(ulong.MaxValue, firstRead.widest);
        Assert.Equal("two", firstRead.items[1].label);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_refused_the_same_way_before_and_after_compiling()
    {
        var field = TypeContract.For(typeof(ReadOnce)).Fields.Single(f => f.Name == "value");
        var target = new ReadOnce();
        var messages = new List<string>();
        for (var i = 0; i < LateCompiled<Action>.UsesBeforeCompiling * 3; i++)
        {
            messages.Add(Assert.Throws<ArgumentException>(() => field.Set(target, "seven")).Message);
            field.Set(target, i);
            Assert.Equal(i, target.value);
            Thread.Sleep(5);
        }

        Assert.Single(messages.Distinct());
        Assert.Equal("Object of type 'System.String' cannot be converted to type 'System.Int32'.", messages[0]);
    }

    // A compiled expression's method belongs to no type; the reflective delegate's lambda belongs to its closure class.
    private static bool IsCompiled(Delegate accessor) => accessor.Method.DeclaringType is null;
}
