namespace Kestrane.Serialization;

/// <summary>Turns classes into the names stored in a binary payload and back.</summary>
public interface ITypeNameConverter
{
    /// <summary>The stored name of a class; the empty text for none.</summary>
    string ConvertToTypeName(Type? type);

    /// <summary>The class a stored name stands for, or null when it resolves to nothing.</summary>
    Type? ConvertToType(string typeName);
}
