namespace Kestrane.Serialization.Json
{
    /// <summary>The JSON kind a scalar had in the text it was read from.</summary>
    public enum JsonObjectType
    {
        String = 0,
        Object = 1,
        Number = 2,
        Boolean = 3,
        Array = 4,
        Null = 5,
    }
}
