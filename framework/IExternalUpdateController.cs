namespace Kestrane
{
    /// <summary>False keeps configuration patches out of the object.</summary>
    public interface IExternalUpdateController
    {
        bool WantsExternalUpdates { get; }
    }
}
