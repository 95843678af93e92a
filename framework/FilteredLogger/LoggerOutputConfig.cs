namespace Kestrane.FilteredLogger;

/// <summary>The node under the name the service hands out; adds nothing.</summary>
[Serializable]
public class LoggerOutputConfig : LoggerConfiguratorConfigNode
{
}
