namespace Kestrane.Localization
{
    /// <summary>Former name of the service's kind.</summary>
    [Obsolete("ILocaleModule is obsolete. Use ILocalizationService instead.")]
    public interface ILocaleModule
    {
    }
}
