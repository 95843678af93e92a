namespace Kestrane.Serialization.Json
{
    /// <summary>How a value of a class is written, decided once per class.</summary>
    internal enum WriteKind
    {
        String,
        Enum,
        Char,
        Boolean,
        Number,
        DateTime,
        PropertyTree,
        Custom,
        Dictionary,
        Array,
        Enumerable,
        UnknownPrimitive,
        Object,
    }
}
