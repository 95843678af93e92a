namespace Kestrane.Data.Configuration
{
    public static class DataConfigNodeExtensions
    {
        /// <summary>Internal container first, then the configured ones, then the generated ones.</summary>
        public static List<DataContainerConfiguration> GetAllDataContainers(this DataConfigNode? dataConfigNode)
        {
            if (dataConfigNode == null)
            {
                return [];
            }

            // Kept per node object: a framework restart reads a new node, which may differ (a test, a patch).
            if (dataConfigNode.allDataContainers != null)
            {
                return dataConfigNode.allDataContainers;
            }

            var list = new List<DataContainerConfiguration>();
            if (dataConfigNode.internalDataContainer != null)
            {
                list.Add(dataConfigNode.internalDataContainer);
            }

            list.AddRange(dataConfigNode.dataContainers ?? []);
            list.AddRange(dataConfigNode.generatedDataContainers ?? []);
            dataConfigNode.allDataContainers = list;
            return list;
        }
    }
}
