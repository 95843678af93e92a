namespace Kestrane.Serialization.Json
{
    /// <summary>The state of one read: the serializable fields per class, looked up once per read.</summary>
    public sealed class DeserializationArgs
    {
        public Dictionary<Type, IReadOnlyList<System.Reflection.FieldInfo>> FieldCache { get; } = new();

        internal int Depth;
    }
}
