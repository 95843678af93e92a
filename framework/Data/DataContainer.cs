/*
 * Sits between property records and the IDataProvider that stores them as text. SetupProvider has
 * to come first: it builds or takes the provider, gives it format and formatter, and listens for
 * its conflicts. Until then the forwarding calls answer false through their callbacks. Loading,
 * saving and deleting records is left to subclasses, with IsSaveRefused, TrySerialize and
 * TryDeserialize as shared steps. Text that cannot be decoded goes through ReportUndecodable to a
 * dump file, and a provider's conflict is raised again as DataConflict, with containers in place
 * of providers.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kestrane.Serialization;
using Kestrane.Serialization.Json;
using Kestrane.Utility;

namespace Kestrane.Data;

/// <summary>Turns the records of one configured container into stored text and back, through its provider.</summary>
public abstract class DataContainer : IReadonlyDataContainer
{
    public const string ProviderSaveError = "Save failed becase of provider error.";
    /// <summary>
    /// The closing slash is needed, since file names are appended directly.
    /// </summary>
    public const string DumpFolder = "DataContainerDump/";

    /// <summary>
    /// The map is keyed by profile. The actions follow in this order: use the current data, use the
    /// alternative data, resolution failed.
    /// </summary>
    public event Action<Dictionary<string, ConflictingDataContainers>, Action, Action, Action>? DataConflict;

    public IDataProvider? Provider { get; private set; }
    /// <summary>
    /// Only binary saves can leave the calling thread; TrySerialize ignores this for JSON, apart
    /// from a warning.
    /// </summary>
    public bool SerializeOnThread { get; set; }
    /// <summary>
    /// Kept so that CreateDataContainer can give a second container the same kind of formatter.
    /// </summary>
    protected string? FormatterTypeName { get; private set; }

    /// <summary>
    /// This event and the three below hand the handler straight to the provider. Subscribe after
    /// SetupProvider: without a provider the handler is dropped silently, and handlers do not move
    /// along when the provider is replaced.
    /// </summary>
    public event Action DataUpdated
    {
        add { if (Provider != null) Provider.DataUpdated += value; }
        remove { if (Provider != null) Provider.DataUpdated -= value; }
    }

    public event Action<string> PropertyDataUpdated
    {
        add { if (Provider != null) Provider.PropertyDataUpdated += value; }
        remove { if (Provider != null) Provider.PropertyDataUpdated -= value; }
    }

    public event Action WillCheckDataConflict
    {
        add { if (Provider != null) Provider.WillCheckDataConflict += value; }
        remove { if (Provider != null) Provider.WillCheckDataConflict -= value; }
    }

    public event Action DataConflictChecked
    {
        add { if (Provider != null) Provider.DataConflictChecked += value; }
        remove { if (Provider != null) Provider.DataConflictChecked -= value; }
    }

    public virtual bool IsInitialized => Provider?.IsInitialized ?? false;
    public bool IsAvailable => Provider?.IsAvailable ?? false;

    public virtual void Initialize(Action<bool>? callback)
    {
        if (Provider == null)
        {
            callback?.Invoke(false);
            return;
        }

        Provider.Initialize(callback);
    }

    public void Deinitialize() => Provider?.Deinitialize();

    public void IsProfileEmpty(string? profileIdentifier, Action<bool, bool>? callback)
    {
        if (Provider == null)
        {
            callback?.Invoke(false, false);
            return;
        }

        Provider.IsProfileEmpty(profileIdentifier, callback);
    }

    public virtual void ClearProfileData(string? profileIdentifier, Action<bool>? callback)
    {
        if (Provider == null)
        {
            callback?.Invoke(false);
            return;
        }

        Provider.DeleteProfileData(profileIdentifier, callback);
    }

    public void CanSave(Action<bool>? callback)
    {
        if (Provider == null)
        {
            callback?.Invoke(false);
            return;
        }

        Provider.CanSave(callback);
    }

    public virtual T? GetPropertyValue<T>(string key) => GetPropertyValue(key, default(T));

    /// <summary>
    /// Loads one record through TryLoad and casts its value to T, so T must fit the stored type: a
    /// boxed int read as long throws. For an int with defaultValue 5, a missing record logs an
    /// error and gives 5, while a record whose value is null gives 0.
    /// </summary>
    public virtual T? GetPropertyValue<T>(string key, T? defaultValue)
    {
        if (!TryLoad(key, out var record) || record == null)
        {
            Log.Error("Property not found: " + key);
            return defaultValue;
        }

        var value = record.property?.Value;
        return value == null ? default : (T)value;
    }

    /// <summary>
    /// Builds the provider that the definition names, gives it its identifiers, then passes it to
    /// the other overload. Each failure is reported through Exceptions.Throw, and the return after
    /// it keeps the set-up from going on if that call comes back.
    /// </summary>
    public void SetupProvider(string uniqueDataIdentifier, string? profileIdentifier, Configuration.DataContainerDefinition? dataContainerDefinition)
    {
        if (dataContainerDefinition == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(dataContainerDefinition)));
            return;
        }

        if (ConfiguredTypes.CreateInstance<IDataProvider>(dataContainerDefinition.providerTypeName) is not { } provider)
        {
            Exceptions.Throw(new TypeLoadException(string.Format(CultureInfo.InvariantCulture,
                "Could not load provider type '{0}'. Check configuration of Data Containers in Data Config to fix the issue.",
                dataContainerDefinition.providerTypeName)));
            return;
        }

        provider.DataIdentifier = uniqueDataIdentifier;
        // Without profile support the provider's own ProfileIdentifier is left untouched; with it,
        // a null profile becomes the empty string.
        if (dataContainerDefinition.enableProfileSupport)
        {
            provider.ProfileIdentifier = profileIdentifier ?? string.Empty;
        }

        SetupProvider(provider, dataContainerDefinition.formatterTypeName, dataContainerDefinition.serializationFormat);
    }

    /// <summary>
    /// Takes a provider that already exists, which is how CreateDataContainer wraps the providers
    /// of a conflict. The formatter name is checked before anything is assigned, so a refused call
    /// leaves the container as it was.
    /// </summary>
    public virtual void SetupProvider(IDataProvider providerInstance, string formatterTypeName, SerializationFormat serializationFormat)
    {
        if (string.IsNullOrEmpty(formatterTypeName))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(formatterTypeName)));
            return;
        }

        Provider = providerInstance;
        FormatterTypeName = formatterTypeName;
        providerInstance.SerializationFormat = serializationFormat;
        // Any formatter is built, also one of the other container's kind: the provider takes what it can use and the
        // container then names what is wrong with it. A named class that is no formatter at all is never built.
        providerInstance.FormatterObject = ConfiguredTypes.CreateInstance(formatterTypeName, typeof(IFormatter));
        // Each call adds a subscription, so set up a given provider once per container, or its
        // conflicts are raised more than once.
        providerInstance.DataUpdateConflict += OnDataUpdateConflict;
    }

    public abstract bool TryLoadAll(out Dictionary<string, PropertyData>? propertiesData, Action<Exception, Action<bool>>? deserializationExceptionHandler);

    public abstract bool TryLoad(string key, out PropertyData? propertyData);

    public abstract void SaveAll(Dictionary<string, PropertyData> propertiesData, bool forceSynchronousSerialization, Action<bool, string?>? callback);

    public abstract void SaveProperties(Dictionary<string, PropertyData> propertiesData, bool forceSynchronousSerialization, Action<bool, string?>? callback);

    public abstract void SaveProperty(PropertyData propertyData, bool forceSynchronousSerialization, Action<PropertyData, bool, string?>? callback);

    public abstract void DeleteProperty(string key, bool forceSynchronousSerialization, Action<bool>? callback);

    public abstract void DeleteProperties(List<string> keys, bool forceSynchronousSerialization, Action<bool>? callback);

    public virtual void DeleteAll(Action<bool>? callback)
    {
        if (Provider == null)
        {
            callback?.Invoke(false);
            return;
        }

        Provider.DeleteAll(callback);
    }

    /// <summary>
    /// A save never raises: without a provider or formatter (a set-up that failed or never ran) it is refused
    /// with the reason, which is also logged.
    /// </summary>
    [MemberNotNullWhen(false, nameof(Provider))]
    protected bool IsSaveRefused([NotNullWhen(false)] object? containerFormatter, [NotNullWhen(true)] out string? reason)
    {
        // The attributes on this method tell the compiler that after a false answer both Provider
        // and the passed formatter are not null, so callers can use them without another test.
        if (Provider != null && containerFormatter != null)
        {
            reason = null;
            return false;
        }

        reason = string.Format(CultureInfo.InvariantCulture,
            "Unable to save: the {0} has no data provider or formatter; its set-up failed or never ran.", GetType().Name);
        Log.Error(reason);
        return true;
    }

    /// <summary>Finishes, synchronously, any save whose serialization still runs on a worker thread.</summary>
    public virtual void CompletePendingSaves()
    {
    }

    /// <summary>
    /// Turns an object into text in the provider's format. The callback's string is the text on
    /// success and the error message on failure. It may run before this method returns, or later
    /// when the binary serializer works on a thread.
    /// </summary>
    protected void TrySerialize(object objectToSerialize, bool forceSynchronousSerialization, Action<bool, string?> callback)
    {
        if (callback == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(callback)));
            return;
        }

        try
        {
            switch (Provider?.SerializationFormat)
            {
                case SerializationFormat.Json:
                    // JSON is written on the calling thread in either case; a caller that forces
                    // synchronous work gets no warning, as it loses nothing.
                    if (SerializeOnThread && !forceSynchronousSerialization)
                    {
                        Log.Warning("Serialization on thread is not supported by JSON serializer.");
                    }

                    callback(true, Json.SerializeToString(objectToSerialize));
                    break;
                // The guarded case must stand before the plain Binary one, which then gets only
                // what is left: SerializeOnThread is true and the caller did not force synchronous
                // work.
                case SerializationFormat.Binary when forceSynchronousSerialization || !SerializeOnThread:
                    callback(true, BinarySerializer.SerializeToString(objectToSerialize));
                    break;
                case SerializationFormat.Binary:
                    // The serializer copies the graph here, on the main thread, so later changes do not reach the text.
                    BinarySerializer.SerializeToStringAsync(objectToSerialize, text =>
                    {
                        if (text == null)
                        {
                            callback(false, "Binary serialization failed on the worker thread.");
                        }
                        else
                        {
                            callback(true, text);
                        }
                    });
                    break;
                default:
                    // A missing provider ends here as well, because null matches no case. The
                    // catch below turns the exception into a failed callback.
                    throw new ArgumentOutOfRangeException(nameof(SerializationFormat), Provider?.SerializationFormat, "Unknown serialization format.");
            }
        }
        catch (Exception e)
        {
            Log.Error(e);
            callback(false, e.ToString());
        }
    }

    /// <summary>
    /// Decodes stored text in the provider's format and returns true only with a result that is not
    /// null. Null or empty text counts as nothing stored: the answer is false, with no log line and
    /// no call to the handler.
    /// </summary>
    protected bool TryDeserialize<T>(string? serializedData, out T? result, Action<Exception, Action<bool>>? deserializationExceptionHandler)
    {
        result = default;
        if (string.IsNullOrEmpty(serializedData))
        {
            return false;
        }

        Exception? error;
        try
        {
            switch (Provider?.SerializationFormat)
            {
                case SerializationFormat.Binary:
                    if (BinarySerializer.TryDeserialize(serializedData, out result, out error) && result != null)
                    {
                        return true;
                    }

                    // Decoding can end without an error and still give null; the serializer's own
                    // error is kept when there is one.
                    error ??= new FormatException("The stored data holds no records.");
                    break;
                case SerializationFormat.Json:
                    result = Json.DeserializeFromString<T>(serializedData);
                    if (result != null)
                    {
                        return true;
                    }

                    error = new FormatException("The stored JSON holds no record.");
                    break;
                default:
                    // Caught just below, so a missing provider or unknown format is reported like
                    // any other decoding failure, and the text is not lost without notice.
                    throw new ArgumentOutOfRangeException(nameof(SerializationFormat), Provider?.SerializationFormat, "Unknown serialization format.");
            }
        }
        catch (Exception e)
        {
            error = e;
        }

        // Clears whatever the attempt left behind, so a false answer does not come with partial
        // data.
        result = default;
        ReportUndecodable(serializedData, error, deserializationExceptionHandler);
        return false;
    }

    /// <summary>Hands a decoding failure to the handler, which decides whether it is logged and dumped; else does both.</summary>
    protected void ReportUndecodable(string serializedData, Exception error, Action<Exception, Action<bool>>? deserializationExceptionHandler)
    {
        if (deserializationExceptionHandler != null)
        {
            // The handler gets the error and an action to call with its decision: true logs and
            // dumps the text, while false, or not calling it, does neither.
            deserializationExceptionHandler(error, signal =>
            {
                if (signal)
                {
                    Log.Error(error);
                    DumpInvalidData(serializedData);
                }
            });
        }
        else
        {
            Log.Error(error);
            DumpInvalidData(serializedData);
        }
    }

    /// <summary>Keeps undecodable stored text in a file, so it can be looked at and perhaps recovered.</summary>
    protected void DumpInvalidData(string data)
    {
        // Runs while a failed load is being reported, so a full disk or a refused write must not
        // raise a second error; it is only logged.
        try
        {
            // No ':' in the name: some desktop file systems refuse it.
            var stamp = DateTime.Now.ToString("yyyy-MM-dd'T'HH-mm-ss", CultureInfo.InvariantCulture);
            var fileName = GetType().Name + "_" + stamp + ".txt";
            // The stamp is exact to the second, so two dumps of one class can collide. If name.txt
            // exists, name_1.txt is tried, then name_2.txt, until a free name is found, and no
            // earlier dump is overwritten.
            for (var n = 1; FileUtility.FileExists(DumpFolder + fileName, TargetDirectory.PersistentDataPath); n++)
            {
                fileName = GetType().Name + "_" + stamp + "_" + n.ToString(CultureInfo.InvariantCulture) + ".txt";
            }

            FileUtility.CreateDirectory(DumpFolder, TargetDirectory.PersistentDataPath);
            FileUtility.WriteTextFile(DumpFolder + fileName, data, TargetDirectory.PersistentDataPath);
            Log.ErrorFormat("Saved invalid data dump at '{0}'", Loom.EngineApp.PersistentDataPath + "/" + DumpFolder + fileName);
        }
        catch (Exception e)
        {
            Log.Error("Unable to save data dump. Exception:\n" + e);
        }
    }

    /// <summary>
    /// Translates a provider's conflict into containers, so that listeners can read records instead
    /// of raw text. With no listener it returns without running any of the three actions.
    /// </summary>
    private void OnDataUpdateConflict(Dictionary<string, IConflictingDataProviders> conflicts, Action useCurrent, Action useAlternative, Action failed)
    {
        if (DataConflict == null)
        {
            return;
        }

        var map = new Dictionary<string, ConflictingDataContainers>(StringComparer.Ordinal);
        foreach (var (profile, providers) in conflicts)
        {
            // When the current provider is this container's own, the container itself is used and
            // not a copy. Other providers get a new container, which is null if it could not be
            // created, so listeners must expect null.
            map[profile] = new ConflictingDataContainers
            {
                CurrentDataContainer = ReferenceEquals(providers.CurrentDataProvider, Provider) ? this : CreateDataContainer(providers.CurrentDataProvider),
                AlternativeDataContainer = CreateDataContainer(providers.AlternativeDataProvider),
            };
        }

        DataConflict(map, useCurrent, useAlternative, failed);
    }

    /// <summary>
    /// Makes a container of the same concrete class around another provider. The class is created
    /// by reflection without arguments, so a subclass needs a constructor that allows this; if
    /// creation fails, the result is null and a log line.
    /// </summary>
    protected DataContainer? CreateDataContainer(IDataProvider dataProvider)
    {
        DataContainer? container = null;
        try
        {
            container = ReflectionUtility.CreateInstance(GetType()) as DataContainer;
        }
        catch (Exception)
        {
            container = null;
        }

        if (container == null)
        {
            Log.ErrorFormat("Unable to create instance of '{0}'.", GetType());
            return null;
        }

        // The other provider is taken to hold data of the same form, so it gets this container's
        // format and a newly built formatter of the same class, replacing those it had.
        container.SetupProvider(dataProvider, FormatterTypeName ?? string.Empty, Provider?.SerializationFormat ?? SerializationFormat.Binary);
        return container;
    }
}
