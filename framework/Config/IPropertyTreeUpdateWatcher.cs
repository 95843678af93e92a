namespace Kestrane.Config
{
    /// <summary>Told when the configuration it was made from changed.</summary>
    public interface IPropertyTreeUpdateWatcher
    {
        void OwnerPropertyTreeUpdated();
    }
}
