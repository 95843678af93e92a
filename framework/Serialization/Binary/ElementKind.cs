namespace Kestrane.Serialization.Binary;

/// <summary>The element kind byte of the payload.</summary>
internal enum ElementKind : byte
{
    Collection = 1,
    ComplexObject = 2,
    Dictionary = 3,
    MultiArray = 4,
    Null = 5,
    SimpleValue = 6,
    SingleArray = 7,
    ComplexObjectWithId = 8,
    Reference = 9,
    CollectionWithId = 10,
    DictionaryWithId = 11,
    SingleArrayWithId = 12,
    MultiArrayWithId = 13,
}

/// <summary>How a class is laid out in a payload.</summary>
internal enum ShapeKind : byte
{
    Simple,
    Complex,
    Collection,
    Dictionary,
    SingleArray,
    MultiArray,
    Unsupported,
}
