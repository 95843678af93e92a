namespace Kestrane
{
    /// <summary>The field's value comes from the generic data of the object being written.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class GenericObjectAttribute : Attribute
    {
    }
}
