/*
 * Maps a mask of consent types to the view that asks them.
 */
namespace Kestrane.Privacy.Configuration
{
    [Serializable]
    public class ConsentTypeViewConfiguration
    {
        public ConsentType consentType;
        public string? consentViewTypeName;
        public bool askForConsentAutomatically;
    }
}
