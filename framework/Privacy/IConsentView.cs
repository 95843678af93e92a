namespace Kestrane.Privacy
{
    /// <summary>Asks the player for the types it supports; created by class name for every show.</summary>
    public interface IConsentView
    {
        ConsentType SupportedConsentTypes { get; }

        Task<ConsentViewResult> Show(IReadOnlyList<ConsentPair> consentsStatuses);
    }
}
