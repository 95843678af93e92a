namespace Kestrane.Privacy
{
    /// <summary>Shows nothing: the advertising-identifier status comes from the platform, so the statuses go back unchanged.</summary>
    public class AdvertisingIdentifierConsentView : IConsentView
    {
        public virtual ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;

        public virtual Task<ConsentViewResult> Show(IReadOnlyList<ConsentPair> consentsStatuses) =>
            Task.FromResult(new ConsentViewResult(consentsStatuses));
    }
}
