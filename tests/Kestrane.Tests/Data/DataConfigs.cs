/*
 * Turns a default data configuration, changed by the caller, into the JSON text a test starts the
 * framework with, and supplies two converters whose effect is easy to recognise.
 */
using Kestrane.Data;
using Kestrane.Data.Configuration;
using Kestrane.Serialization.Json;

namespace Kestrane.Tests.Data;

/// <summary>Builds "data" nodes for tests from the default one.</summary>
public static class DataConfigs
{
    public static string Json(Action<DataConfigNode>? change = null)
    {
        var node = new DataConfigNode();
        change?.Invoke(node);
        return Kestrane.Serialization.Json.Json.SerializeToString(node);
    }

    /// <summary>
    /// Relies on the default node listing the local container first.
    /// </summary>
    public static DataContainerConfiguration Local(this DataConfigNode node) => node.dataContainers[0];

    public static DataContainerConfiguration AddContainer(this DataConfigNode node, string key, string id)
    {
        var container = DataConfigNode.CreateLocal();
        container.key = key;
        // The id is part of the store keys, so it has to differ from those of the other
        // containers.
        container.uniqueDataIdentifier = id;
        node.dataContainers.Add(container);
        return container;
    }

    public static string WithProvider(Type providerType, Action<DataConfigNode>? change = null) => Json(node =>
    {
        // Runs first, so containers added by the change get the provider as well.
        change?.Invoke(node);
        foreach (var c in node.dataContainers)
        {
            c.dataContainerDefinitionHistory[^1].providerTypeName = providerType.FullName!;
        }
    });
}

/// <summary>Multiplies an int by ten.</summary>
public sealed class TimesTen : ISmartPropertyConverter
{
    public ISmartProperty ConvertSmartProperty(ISmartProperty smartProperty) => new SmartProperty<int>((int)smartProperty.Value! * 10);
}

/// <summary>Adds one to an int.</summary>
public sealed class PlusOne : ISmartPropertyConverter
{
    /// <summary>
    /// Shows the order of a chain: 2 becomes 21 after TimesTen and then PlusOne, but 30 the other
    /// way round.
    /// </summary>
    public ISmartProperty ConvertSmartProperty(ISmartProperty smartProperty) => new SmartProperty<int>((int)smartProperty.Value! + 1);
}
