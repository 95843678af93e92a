namespace Kestrane.Serialization.Json
{
    /// <summary>An object whose generic data supplies the values of some of its fields when it is written.</summary>
    public interface IGenericDataProvider
    {
        PropertyTree GenericData { get; }

        void MarkDirty();

        void UpdateIfDirty();

        PropertyTree? GetGenericData(string path);

        PropertyTree GetOrCreateGenericData(string path);
    }
}
