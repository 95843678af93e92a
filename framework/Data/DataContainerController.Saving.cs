/*
 * Decides when and how the container's records are written. AttachSaveEvents hooks the host and
 * registry events that the saving mode calls for, and their handlers save synchronously without
 * asking the batcher. The public FilterAndSaveProperties and SaveProperty go through the batcher
 * when it is enabled, while the Internal variants go straight to the container. CanSaveProperties
 * guards the container's save calls, so a refused save reports an error through its callback
 * instead of writing.
 */
using System.Globalization;

namespace Kestrane.Data;

public partial class DataContainerController
{
    private void AttachSaveEvents()
    {
        // Makes repeated calls harmless: Initialize may run again after a failed start, and a
        // second pass would subscribe the handlers twice.
        if (saveEventsAttached)
        {
            return;
        }

        saveEventsAttached = true;
        Log.InfoFormat("Attach events for '{0}'. Saving mode is '{1}'", Key, currentSavingMode);
        // The host is remembered so that DetachSaveEvents unsubscribes from this same instance,
        // whatever Core.ComponentHost returns by then.
        attachedHost = global::Core.ComponentHost;
        if (attachedHost != null)
        {
            // Whatever the mode, work still waiting at quit (a batch window, a worker-thread serialization) is finished.
            attachedHost.ApplicationQuit += FinishPendingSaves;
        }

        // ManualOnly stops here, with no saves of its own at pause, at quit or on property
        // changes. The other modes save at pause and quit, and Aggresive adds the property events
        // below.
        if (currentSavingMode == SavingMode.ManualOnly)
        {
            return;
        }

        if (attachedHost != null)
        {
            attachedHost.ApplicationPause += OnApplicationPause;
            attachedHost.ApplicationQuit += OnApplicationQuit;
        }

        if (currentSavingMode == SavingMode.Aggresive)
        {
            properties.PropertyCreated += OnPropertyCreated;
            properties.PropertyRemoved += OnPropertyRemoved;
            // Records that already belong to this container get their update handler here, for
            // example when the mode switches to Aggresive at run time; later ones get it in
            // OnPropertyCreated.
            foreach (var record in GetPropertySet().Values)
            {
                SubscribeUpdates(record);
            }
        }
    }

    /// <summary>
    /// Removes the handlers of all modes without checking which were added, since removing an
    /// absent handler has no effect. That lets UpdateConfigSettings change currentSavingMode before
    /// calling this.
    /// </summary>
    private void DetachSaveEvents()
    {
        if (attachedHost != null)
        {
            attachedHost.ApplicationQuit -= FinishPendingSaves;
            attachedHost.ApplicationPause -= OnApplicationPause;
            attachedHost.ApplicationQuit -= OnApplicationQuit;
            attachedHost = null;
        }

        properties.PropertyCreated -= OnPropertyCreated;
        properties.PropertyRemoved -= OnPropertyRemoved;
        foreach (var record in updateSubscriptions)
        {
            record.PropertyUpdated -= OnPropertyUpdated;
        }

        updateSubscriptions.Clear();
        saveEventsAttached = false;
    }

    private void SubscribeUpdates(PropertyData record)
    {
        // Add returns false for a record already tracked, which keeps it to one handler and so one
        // save per change.
        if (updateSubscriptions.Add(record))
        {
            record.PropertyUpdated += OnPropertyUpdated;
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveContainer();
        }
    }

    private void OnApplicationQuit() => SaveContainer();

    /// <summary>Runs everything still waiting synchronously, so the last change before closing is stored.</summary>
    internal void FinishPendingSaves()
    {
        // The batch is flushed first, so that any work it hands to the container is covered by
        // CompletePendingSaves below.
        if (saveBatcher.HasRequests)
        {
            saveBatcher.EndBatchAndSave(true);
        }

        dataContainer?.CompletePendingSaves();
    }

    private void SaveContainer()
    {
        // A property moved between containers touches more than this one, so the service's
        // moved-properties save replaces the plain container save when it has been set.
        if (properties.WasPropertyMovedToOrFromContainer(Key) && MovedPropertiesSave != null)
        {
            MovedPropertiesSave(true, null);
            return;
        }

        FilterAndSaveProperties(true, null);
    }

    private void OnPropertyCreated(PropertyData record)
    {
        // The registry is shared, so its events also report records of other containers; those are
        // skipped. The mode is read live from the configuration, so a changed setting counts here
        // even before UpdateConfigSettings runs.
        if (!string.Equals(record.CurrentDataContainerKey, Key, StringComparison.Ordinal) || dataContainerConfiguration.savingMode != SavingMode.Aggresive)
        {
            return;
        }

        Log.InfoFormat("Saving property '{0}' in container '{1}' because it was just created.", record.Key, Key);
        AggressiveSave(record);
        // Dropping and re-adding the handler leaves exactly one subscription, whether or not the
        // record was tracked before.
        if (updateSubscriptions.Remove(record))
        {
            record.PropertyUpdated -= OnPropertyUpdated;
        }

        SubscribeUpdates(record);
    }

    private void OnPropertyUpdated(PropertyData record)
    {
        Log.InfoFormat("Saving property '{0}' in container '{1}' because its value changed.", record.Key, Key);
        AggressiveSave(record);
    }

    private void OnPropertyRemoved(PropertyData record)
    {
        if (!string.Equals(record.CurrentDataContainerKey, Key, StringComparison.Ordinal) || dataContainerConfiguration.savingMode != SavingMode.Aggresive)
        {
            return;
        }

        // The handler goes before the delete, so a later change to the removed record cannot write
        // it back through OnPropertyUpdated.
        if (updateSubscriptions.Remove(record))
        {
            record.PropertyUpdated -= OnPropertyUpdated;
        }

        dataContainer?.DeleteProperty(record.Key, true, null);
    }

    private void AggressiveSave(PropertyData record)
    {
        if (properties.WasPropertyMovedToOrFromContainer(Key) && MovedPropertiesSave != null)
        {
            MovedPropertiesSave(true, null);
            return;
        }

        // Goes past the batcher, so in this mode each change is handed to the container at once
        // even when batching is enabled.
        SavePropertyInternal(record, true, null);
    }

    public void CanSave(Action<bool>? callback)
    {
        if (dataContainer == null)
        {
            callback?.Invoke(false);
            return;
        }

        dataContainer.CanSave(callback);
    }

    /// <summary>
    /// With batching off, isImmediate becomes the synchronous-serialization flag of a direct save.
    /// With batching on, it chooses between the batcher's immediate save and its queue.
    /// </summary>
    public void FilterAndSaveProperties(bool isImmediate, Action<bool, string?>? callback)
    {
        if (!saveBatcher.IsEnabled)
        {
            FilterAndSavePropertiesInternal(isImmediate, callback);
        }
        else if (isImmediate)
        {
            saveBatcher.SaveContainerImmediate(callback);
        }
        else
        {
            saveBatcher.BatchContainerSave(callback);
        }
    }

    /// <summary>
    /// Saves the records GetPropertySet assigns to this container. A passed CanSaveProperties check
    /// guarantees that dataContainer is not null, which the following call relies on.
    /// </summary>
    public void FilterAndSavePropertiesInternal(bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        Log.InfoFormat("Saving data container '{0}'", Key);
        if (!CanSaveProperties(out var error))
        {
            callback?.Invoke(false, error);
            return;
        }

        dataContainer!.SaveAll(StoredForms(GetPropertySet().Values), forceSynchronousSerialization, callback);
    }

    /// <summary>
    /// Takes the records as given, without filtering by container key, so the caller must pass only
    /// those that belong here.
    /// </summary>
    public void SaveProperties(List<PropertyData> records, bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        if (!CanSaveProperties(out var error))
        {
            callback?.Invoke(false, error);
            return;
        }

        dataContainer!.SaveProperties(StoredForms(records), forceSynchronousSerialization, callback);
    }

    // A record whose stored value did not fit its handle is written as it was stored until the handle is set.
    private static Dictionary<string, PropertyData> StoredForms(IEnumerable<PropertyData> records)
    {
        var map = new Dictionary<string, PropertyData>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            // Keys are compared ordinally, and when two records share a key the later one replaces
            // the earlier.
            map[record.Key] = record.StoredForm;
        }

        return map;
    }

    public void SaveProperty(PropertyData record, bool isImmediate, Action<PropertyData, bool, string?>? callback)
    {
        if (saveBatcher.IsEnabled)
        {
            if (isImmediate)
            {
                saveBatcher.SavePropertyImmediate(record, callback);
            }
            else
            {
                saveBatcher.BatchPropertySave(record, callback);
            }

            return;
        }

        Log.InfoFormat("Saving property '{0}' from data container '{1}'", record.Key, Key);
        SavePropertyInternal(record, isImmediate, callback);
    }

    public void SavePropertyInternal(PropertyData record, bool forceSynchronousSerialization, Action<PropertyData, bool, string?>? callback)
    {
        if (!CanSaveProperties(out var error))
        {
            callback?.Invoke(record, false, error);
            return;
        }

        // The callback receives the caller's own record rather than the one the container reports,
        // since what was written is its StoredForm.
        dataContainer!.SaveProperty(record.StoredForm, forceSynchronousSerialization,
            callback == null ? null : (_, ok, error) => callback(record, ok, error));
    }

    /// <summary>
    /// The order of checks decides which reason the caller gets: a container that is both corrupted
    /// and uninitialized reports corruption. Refusing after corruption keeps in-memory records from
    /// overwriting a store that could not be read.
    /// </summary>
    private bool CanSaveProperties(out string? error)
    {
        if (isDataCorrupted)
        {
            error = string.Format(CultureInfo.InvariantCulture,
                "Trying to save properties of data container '{0}'. Saving is not possible after data has been corrupted.", Key);
            Log.Error(error);
            return false;
        }

        if (dataContainer == null || !dataContainer.IsInitialized)
        {
            error = string.Format(CultureInfo.InvariantCulture, "Trying to save data container '{0}' before it is initialized.", Key);
            Log.Warning(error);
            return false;
        }

        if (isSettingProperties)
        {
            error = string.Format(CultureInfo.InvariantCulture,
                "Trying to save properties of data container '{0}'. Saving is not possible while properties are being set up.", Key);
            Log.Warning(error);
            return false;
        }

        error = null;
        return true;
    }
}
