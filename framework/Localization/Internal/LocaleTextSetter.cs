namespace Kestrane.Localization.Internal
{
    /// <summary>Former name of <see cref="LocalizedTextSetter"/>.</summary>
    [Obsolete("LocaleTextSetter is obsolete and will be removed in the future. Use LocalizedTextSetter instead.")]
    public class LocaleTextSetter : LocalizedTextSetter
    {
    }
}
