using Kestrane.Serialization.Json;

namespace Kestrane.Data;

/// <summary>Turns a stored value handle of an old format into the current one.</summary>
public interface ISmartPropertyConverter
{
    ISmartProperty ConvertSmartProperty(ISmartProperty smartProperty);
}

/// <summary>The record of one stored property: its value handle and how many converters its value has been through.</summary>
[Serializable]
[FormerlyKnownAs("Kestrane.Data.PropertyData, Data")]
[FormerlyKnownAs("Kestrane.Data.PropertyData, Game")]
[FormerlyKnownAs("Kestrane.Data.PropertyData, Slingshot")]
public class PropertyData
{
    public ISmartProperty? property;
    public uint version;

    [NonSerialized]
    [DontSerializeToJson]
    private string key = string.Empty;

    [NonSerialized]
    [DontSerializeToJson]
    private string requestDataContainerKey = string.Empty;

    [NonSerialized]
    [DontSerializeToJson]
    private string loadingDataContainerKey = string.Empty;

    [NonSerialized]
    [DontSerializeToJson]
    private Action<PropertyData>? propertyUpdated;

    public PropertyData()
    {
    }

    public PropertyData(string key, ISmartProperty property, uint version, string? dataContainerKey)
    {
        this.key = key;
        this.property = property;
        this.version = version;
        requestDataContainerKey = dataContainerKey ?? string.Empty;
        loadingDataContainerKey = dataContainerKey ?? string.Empty;
    }

    public string Key { get => key; set => key = value ?? string.Empty; }
    public string RequestDataContainerKey { get => requestDataContainerKey; set => requestDataContainerKey = value ?? string.Empty; }
    public string LoadingDataContainerKey { get => loadingDataContainerKey; set => loadingDataContainerKey = value ?? string.Empty; }

    /// <summary>The container that saves the record; empty for a temporary property.</summary>
    public string CurrentDataContainerKey => string.IsNullOrEmpty(requestDataContainerKey) ? loadingDataContainerKey : requestDataContainerKey;

    /// <summary>Raised after every value change of the handle.</summary>
    public event Action<PropertyData> PropertyUpdated
    {
        add
        {
            var first = propertyUpdated == null;
            propertyUpdated += value;
            if (first && propertyUpdated != null && property != null)
            {
                property.ValueChanged += OnValueChanged;
            }
        }
        remove
        {
            if (propertyUpdated == null)
            {
                return;
            }

            propertyUpdated -= value;
            if (propertyUpdated == null && property != null)
            {
                property.ValueChanged -= OnValueChanged;
            }
        }
    }

    private void OnValueChanged(ISmartProperty _) => propertyUpdated?.Invoke(this);

    /// <summary>Swaps the handle, keeping the change subscription on the new one.</summary>
    internal void ReplaceProperty(ISmartProperty newProperty)
    {
        if (propertyUpdated != null && property != null)
        {
            property.ValueChanged -= OnValueChanged;
        }

        property = newProperty;
        if (propertyUpdated != null)
        {
            property.ValueChanged += OnValueChanged;
        }
    }

    public override string ToString() => $"{key}: {property?.Value} (v{version})";
}
