namespace Kestrane.Initialization
{
    /// <summary>The class-name settings of the service kinds; the host reads them by path from the raw tree.</summary>
    [Serializable]
    public class ServicesConfig
    {
        public string assetsServiceType = string.Empty;
        public string advertsServiceType = string.Empty;
        public string audioServiceType = string.Empty;
        public string dataServiceType = string.Empty;
        public string localizationServiceType = string.Empty;
        public string loggerConfiguratorServiceType = string.Empty;
        public string pluginsServiceType = string.Empty;
        public string stateServiceType = string.Empty;
        public string dateTimeServiceType = string.Empty;
    }
}
