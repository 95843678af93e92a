/*
 * Holds one record per property key, so that every request for a key of the same type shares one
 * SmartProperty<T> handle. Records arrive in two ways, in either order: a request creates one with
 * a default value, or a container's load merges one through SetProperty. A container set in the
 * configuration wins over the one requested or loaded from. Initialize has to supply that
 * configuration first, because requests and loads both consult it. A record's current container,
 * the requested one or else the loading one, decides who saves it.
 */
using Kestrane.Data.Configuration;

namespace Kestrane.Data;

/// <summary>The one map of property key to record that the service shares with all its containers.</summary>
public class Properties
{
    private const char KeyListSeparator = ';';

    public Dictionary<string, PropertyData> PropertyData { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// GetPropertyInternal adds a record here when its first request names a container other than
    /// the one it was loaded from.
    /// </summary>
    public List<PropertyData> MovedProperties { get; } = [];

    private DataConfigNode? dataConfigNode;

    /// <summary>
    /// Raised for records created by a request; a record added by a load does not raise it.
    /// </summary>
    public event Action<PropertyData>? PropertyCreated;
    public event Action<PropertyData>? PropertyRemoved;

    public void Initialize(DataConfigNode? dataConfiguration) => dataConfigNode = dataConfiguration;

    /// <summary>
    /// Null without a configuration; an unconfigured new property requested through it then gets no
    /// container and is not saved.
    /// </summary>
    private string? DefaultDataContainerKey => dataConfigNode?.defaultDataContainerKey;

    /// <summary>
    /// The argument has type T, so this binds to the default-value overload even when T is string,
    /// never to the container overload.
    /// </summary>
    public SmartProperty<T>? GetProperty<T>(string key) => GetProperty(key, default(T)!);

    public SmartProperty<T>? GetProperty<T>(string key, T defaultValue) => GetPropertyInternal(key, defaultValue, DefaultDataContainerKey);

    public SmartProperty<T>? GetProperty<T>(string key, string? dataContainerKey) => GetProperty(key, default(T)!, dataContainerKey);

    public SmartProperty<T>? GetProperty<T>(string key, T defaultValue, string? dataContainerKey) =>
        GetPropertyInternal(key, defaultValue, dataContainerKey);

    public SmartProperty<T>? GetTemporaryProperty<T>(string key) => GetTemporaryProperty(key, default(T)!);

    public SmartProperty<T>? GetTemporaryProperty<T>(string key, T defaultValue)
    {
        // An existing record is returned whatever its container, so a temporary request for a
        // saved key shares the saved handle.
        if (!PropertyData.TryGetValue(key, out var record))
        {
            if (!IsValidKey(key))
            {
                return null;
            }

            // The null container leaves both container keys empty, so no container saves the
            // record. A later GetProperty with a valid container fills in the request key, and the
            // same handle then belongs to that container.
            record = CreatePropertyData(key, null, defaultValue, 0);
        }

        return GetSmartPropertyFromPropertyData<T>(record);
    }

    public PropertyData? GetPropertyData(string key) => PropertyData.TryGetValue(key, out var record) ? record : null;

    public bool ContainsPropertyKey(string key) => PropertyData.ContainsKey(key);

    public bool RemoveProperty(string key)
    {
        if (!PropertyData.Remove(key, out var record))
        {
            return false;
        }

        // Raised after the removal, so a handler that looks up the key no longer finds it and must
        // use the record it is given.
        PropertyRemoved?.Invoke(record);
        return true;
    }

    public Type? GetPropertyType(string key) => PropertyData.TryGetValue(key, out var record) ? record.property?.GetType() : null;

    public Type? GetPropertyValueType(string key)
    {
        var type = GetPropertyType(key);
        // Takes the first type argument of the handle: SmartProperty<int> gives int, and a handle
        // type that is not generic gives null.
        return type is { IsGenericType: true } ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>
    /// Scans the containers in order, and within each the direct definitions before the generated
    /// ones; the first match wins. Both out values are set when it returns true and null when it
    /// returns false, which is what callers rely on when they use them unchecked.
    /// </summary>
    public bool TryGetPropertyConfig(string key, out DataContainerConfiguration? containerConfiguration, out PropertyDefinition? propertyDefinition)
    {
        foreach (var container in dataConfigNode.GetAllDataContainers())
        {
            foreach (var definition in container.propertiesDefinitions ?? [])
            {
                if (string.Equals(definition.key, key, StringComparison.Ordinal))
                {
                    containerConfiguration = container;
                    propertyDefinition = definition;
                    return true;
                }
            }

            foreach (var generated in container.generatedPropertiesDefinitions ?? [])
            {
                foreach (var definition in generated.propertiesDefinitions ?? [])
                {
                    if (string.Equals(definition.key, key, StringComparison.Ordinal))
                    {
                        containerConfiguration = container;
                        propertyDefinition = definition;
                        return true;
                    }
                }
            }
        }

        containerConfiguration = null;
        propertyDefinition = null;
        return false;
    }

    public DataContainerConfiguration? GetDataContainerConfig(string? dataContainerKey)
    {
        foreach (var container in dataConfigNode.GetAllDataContainers())
        {
            if (string.Equals(container.key, dataContainerKey, StringComparison.Ordinal))
            {
                return container;
            }
        }

        return null;
    }

    /// <summary>
    /// Matches either end of a move: a record loaded from A and requested in B answers true for A
    /// and B, and false for C.
    /// </summary>
    public bool WasPropertyMovedToOrFromContainer(string dataContainerKey)
    {
        foreach (var record in MovedProperties)
        {
            if (string.Equals(record.CurrentDataContainerKey, dataContainerKey, StringComparison.Ordinal)
                || string.Equals(record.LoadingDataContainerKey, dataContainerKey, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Merges one loaded record: a handle asked for before the load keeps its identity and takes the value.</summary>
    public void SetPropertyData(PropertyData propertyData)
    {
        Log.InfoFormat("Set Property data '{0}' in Data Container '{1}'", propertyData.Key, propertyData.CurrentDataContainerKey);
        if (PropertyData.TryGetValue(propertyData.Key, out var existing))
        {
            // Only the value is copied into the existing handle, because callers may already hold
            // it and would miss a replacement.
            if (existing.property != null && !ReferenceEquals(existing.property, propertyData.property))
            {
                try
                {
                    existing.property.Value = propertyData.property?.Value;
                    // An earlier load may have left a kept record. Setting the value drops it only
                    // if the handle raises a change, so it is dropped here explicitly.
                    existing.ForgetUnfittingStoredRecord();
                }
                catch (InvalidCastException e)
                {
                    Log.ErrorFormat(
                        "Property with Key '{0}' was already created with different type '{1}'. Stored value not applied, and kept as stored until the property is set: {2}",
                        propertyData.Key, existing.property.GetType(), e.Message);
                    // The handle keeps its own value, while saves write the loaded record back
                    // through StoredForm, so the stored data survives a type mismatch.
                    existing.KeepUnfittingStoredRecord(propertyData);
                }
            }

            // The request key is left as it is: a record requested in B before A loads it still
            // has B as its current container.
            existing.LoadingDataContainerKey = propertyData.LoadingDataContainerKey;
            return;
        }

        PropertyData[propertyData.Key] = propertyData;
    }

    /// <summary>
    /// Finds or creates the record, settles which container owns it, and returns its handle, or
    /// null for a refused key or another value type. The default value counts only when the record
    /// is created here; an existing record keeps its value.
    /// </summary>
    internal SmartProperty<T>? GetPropertyInternal<T>(string key, T defaultValue, string? dataContainerKey)
    {
        if (!PropertyData.TryGetValue(key, out var record))
        {
            if (!IsValidKey(key))
            {
                return null;
            }

            string? container;
            uint version = 0;
            if (TryGetPropertyConfig(key, out var configured, out var definition))
            {
                // A container passed in is overruled even if it equals the configured one, and the
                // warning appears in that case too.
                if (dataContainerKey != null)
                {
                    Log.WarningFormat(
                        "Trying to get property '{0}' from container '{1}', but it is configured in Data Config with container '{2}'. Container '{2}' will be used for this property.",
                        key, dataContainerKey, configured!.key);
                }

                container = configured!.key;
                // A fresh default is already in the newest format, so it starts past all
                // converters: with three configured, the version is 3 and none is due.
                version = (uint)(definition!.converters?.Count ?? 0);
            }
            else if (GetDataContainerConfig(dataContainerKey) == null)
            {
                Log.ErrorFormat(
                    "Attempting to GetProperty '{0}' from data container '{1}', but '{1}' is not valid data container. Property will not be saved.",
                    key, dataContainerKey);
                // The caller still gets a working handle, but without a container the value lasts
                // only as long as the record in memory.
                container = null;
            }
            else
            {
                container = dataContainerKey;
            }

            record = CreatePropertyData(key, container, defaultValue, version);
            // Carries the settled container on, so the checks below compare the new record with
            // its own container and report no conflict.
            dataContainerKey = container;
        }
        else if (TryGetPropertyConfig(key, out var configured, out _))
        {
            // For an existing record the configured container replaces the requested one without a
            // warning.
            dataContainerKey = configured!.key;
        }
        else if (dataContainerKey != null && !string.Equals(dataContainerKey, record.CurrentDataContainerKey, StringComparison.Ordinal)
                 && GetDataContainerConfig(dataContainerKey) == null)
        {
            // Usually GetProperty<string>(key, "text") meaning a default: moving a loaded record to a container that
            // does not exist would make its own container drop it at the next save.
            Log.ErrorFormat(
                "Attempting to GetProperty '{0}' from data container '{1}', but '{1}' is not valid data container. The property stays in data container '{2}'.",
                key, dataContainerKey, record.CurrentDataContainerKey);
            dataContainerKey = record.CurrentDataContainerKey;
        }

        // Records hold an empty string in place of null, so null is turned into that before
        // comparing.
        var inUse = dataContainerKey ?? string.Empty;
        // An empty request key means that no request has named a container yet, as after a load.
        // The first one that does decides ownership: a record loaded from A and requested in B now
        // has B as its current container and is noted as moved. With no container in use, the
        // loading container stays the owner.
        if (string.IsNullOrEmpty(record.RequestDataContainerKey))
        {
            record.RequestDataContainerKey = inUse;
            if (!string.IsNullOrEmpty(record.LoadingDataContainerKey) && !string.IsNullOrEmpty(inUse)
                && !string.Equals(record.LoadingDataContainerKey, inUse, StringComparison.Ordinal))
            {
                Log.InfoFormat("Changing container for property '{0}' from '{1}' to '{2}' based on request change.", key,
                    record.LoadingDataContainerKey, inUse);
                MovedProperties.Add(record);
            }
        }
        else if (!string.Equals(record.CurrentDataContainerKey, inUse, StringComparison.Ordinal))
        {
            // Only logged: the record stays in its container and the caller still receives the
            // shared handle.
            Log.ErrorFormat(
                "You are trying to access property '{0}' from two different data containers: '{1}' and '{2}'. This is not supported. Call either GetProperty or GetTemporaryProperty for one property key.",
                key, record.CurrentDataContainerKey, inUse);
        }

        return GetSmartPropertyFromPropertyData<T>(record);
    }

    internal PropertyData CreatePropertyData<T>(string key, string? dataContainerKey, T defaultValue, uint version)
    {
        Log.InfoFormat("Create Property data '{0}' with default value '{1}', Data Container '{2}', version '{3}'", key, defaultValue,
            dataContainerKey, version);
        var record = new PropertyData(key, new SmartProperty<T>(defaultValue), version, dataContainerKey);
        // Stored before the event, so a handler can already look up the key. It replaces any
        // record under that key, hence callers check first that there is none.
        PropertyData[key] = record;
        PropertyCreated?.Invoke(record);
        return record;
    }

    internal static SmartProperty<T>? GetSmartPropertyFromPropertyData<T>(PropertyData record)
    {
        // The value type must match without conversion: a property created as int and requested as
        // long gives null.
        if (record.property is SmartProperty<T> typed)
        {
            return typed;
        }

        Log.ErrorFormat("Property with Key '{0}' was already created with different type '{1}'.", record.Key, record.property?.GetType());
        return null;
    }

    // A key list joins keys with ';', so such a key would come back as several keys after a restart.
    private static bool IsValidKey(string key)
    {
        // Settles the two cases without a log entry: null is refused, and a key without the
        // separator is accepted.
        if (key == null || key.IndexOf(KeyListSeparator) < 0)
        {
            return key != null;
        }

        Log.ErrorFormat("Property key '{0}' contains ';', which separates stored key lists. The property is not created.", key);
        return false;
    }

    /// <summary>Merges one record loaded by the controller of <paramref name="loadingContainerKey"/>.</summary>
    internal void SetProperty(string key, PropertyData propertyData, string loadingContainerKey)
    {
        // The key is not serialized with the record, so the loader has to supply it.
        propertyData.Key = key;
        propertyData.LoadingDataContainerKey = loadingContainerKey;
        if (TryGetPropertyConfig(key, out var configured, out var definition))
        {
            if (!string.Equals(configured!.key, loadingContainerKey, StringComparison.Ordinal))
            {
                // Both container keys change, so the record belongs to the configured container
                // and no longer to the one that loaded it.
                propertyData.LoadingDataContainerKey = configured.key;
                propertyData.RequestDataContainerKey = configured.key;
                Log.InfoFormat("Changing dataContainerKey for Property '{0}' from '{1}' to '{2}' based on change in config.", key,
                    loadingContainerKey, configured.key);
            }

            var converters = definition!.converters;
            // The version counts the converters already applied, so a record at or above the
            // configured count is left alone.
            if (converters is { Count: > 0 } && propertyData.version < converters.Count)
            {
                UpdatePropertyFormat(converters, propertyData);
            }
        }

        // Comes after the conversion because the merge assigns the value to a handle that may
        // already exist in the current type.
        SetPropertyData(propertyData);
    }

    internal static void UpdatePropertyFormat(List<string> converters, PropertyData propertyData)
    {
        var handle = propertyData.property;
        // The version doubles as the index of the next converter: version 1 with three converters
        // runs those at 1 and 2 and ends at 3. Stored versions therefore depend on the order of
        // the list; add new converters at the end, since inserting or removing one shifts what
        // they refer to.
        for (var i = (int)propertyData.version; i < converters.Count; i++)
        {
            if (ConfiguredTypes.CreateInstance<ISmartPropertyConverter>(converters[i]) is not { } converter)
            {
                Log.ErrorFormat("Unable to create converter '{0}'. Data of property '{1}' will not be updated", converters[i], propertyData.Key);
                // Leaves before the handle and version are assigned, so results of earlier
                // converters are dropped and the record still counts as old; the next load begins
                // at the same converter.
                return;
            }

            // Each converter receives the previous one's result.
            handle = converter.ConvertSmartProperty(handle!);
        }

        if (handle != null)
        {
            // Goes through ReplaceProperty so that PropertyUpdated subscribers follow the new
            // handle.
            propertyData.ReplaceProperty(handle);
        }

        propertyData.version = (uint)converters.Count;
    }
}
