namespace Kestrane.Data.Configuration
{
    /// <summary>A profile: the key callers use and the identifier the stores prefix their keys with.</summary>
    [Serializable]
    public class ProfileDefinition : IProfile
    {
        public string key = string.Empty;
        public string uniqueIdentifier = string.Empty;

        public string Key => key;
        public string UniqueIdentifier => uniqueIdentifier;
    }
}
