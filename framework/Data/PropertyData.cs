using Kestrane.Serialization.Json;

namespace Kestrane.Data;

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

    [NonSerialized]
    [DontSerializeToJson]
    private PropertyData? unfittingStoredRecord;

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

    /// <summary>What a save writes: the record as loaded while its value does not fit the handle, else this one.</summary>
    internal PropertyData StoredForm => unfittingStoredRecord ?? this;

    /// <summary>
    /// Keeps a loaded record whose value the handle could not take, so that saves write it back unchanged
    /// instead of the handle's default; the handle's next change, a caller setting it, ends that.
    /// </summary>
    internal void KeepUnfittingStoredRecord(PropertyData stored)
    {
        if (unfittingStoredRecord == null && property != null)
        {
            property.ValueChanged += OnHandleSet;
        }

        unfittingStoredRecord = stored;
    }

    internal void ForgetUnfittingStoredRecord()
    {
        if (unfittingStoredRecord == null)
        {
            return;
        }

        unfittingStoredRecord = null;
        if (property != null)
        {
            property.ValueChanged -= OnHandleSet;
        }
    }

    private void OnHandleSet(ISmartProperty _) => ForgetUnfittingStoredRecord();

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
