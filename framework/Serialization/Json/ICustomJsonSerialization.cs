namespace Kestrane.Serialization.Json
{
    /// <summary>A class that writes and reads its own JSON form.</summary>
    public interface ICustomJsonSerialization
    {
        PropertyTree Serialize();

        void Deserialize(PropertyTree tree);
    }
}
