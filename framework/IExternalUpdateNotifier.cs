namespace Kestrane
{
    /// <summary>Told after a patch changed the object.</summary>
    public interface IExternalUpdateNotifier
    {
        void UpdatedExternally();
    }
}
