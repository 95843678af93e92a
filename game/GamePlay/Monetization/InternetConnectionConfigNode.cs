using Kestrane.Config;

namespace GamePlay.Monetization
{
    /// <summary>The "internetConnection" node of the core configuration: the address the probe asks.</summary>
    [Serializable]
    public class InternetConnectionConfigNode : ConfigNode
    {
        public const string ConfigKey = "internetConnection";

        public string testUrl = InternetConnection.DefaultTestUrl;

        public override string Key => ConfigKey;
    }
}
