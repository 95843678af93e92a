/*
 * Saves everything, one container or one property, each in a normal and an immediate form that
 * differ only in the isImmediate flag passed down. Normally the request goes straight to the
 * controllers. If a record has moved to or from a container concerned, PerformMovedPropertiesSave
 * takes over and writes all containers involved in moves, in a set order. The list of moved
 * records in properties is shared by these paths and is emptied of the handled records only after
 * that whole run succeeds. Outcomes reach callers through callbacks and, on several paths, events.
 */
using Kestrane.Utility;

namespace Kestrane.Data;

public partial class DataService
{
    /// <summary>
    /// Refuses until the service is initialised and for unknown containers; otherwise the
    /// controller decides. The key is handed back so one callback can serve several containers.
    /// </summary>
    public void CanSave(string containerKey, Action<string, bool> callback)
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot save data of data container '{0}' until all data containers are initialized", containerKey);
            callback?.Invoke(containerKey, false);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            callback?.Invoke(containerKey, false);
            return;
        }

        controller.CanSave(ok => callback?.Invoke(containerKey, ok));
    }

    public void SaveAll() => SaveAll(null);

    public void SaveAll(Action<bool>? callback) => SaveAllInternal(false, callback);

    public void SaveAllImmediately() => SaveAllImmediately(null);

    public void SaveAllImmediately(Action<bool>? callback) => SaveAllInternal(true, callback);

    private void SaveAllInternal(bool isImmediate, Action<bool>? callback)
    {
        if (!IsInitialized)
        {
            Log.Warning("Cannot save data until all containers are initialized");
            callback?.Invoke(false);
            return;
        }

        var controllers = dataContainerControllers.Values.ToList();
        // One container touched by a move is enough to send the whole request down the move path.
        if (controllers.Any(c => properties.WasPropertyMovedToOrFromContainer(c.Key)))
        {
            // The move saves the containers it involves; every other container is saved as well before answering.
            PerformMovedPropertiesSave(isImmediate, moved =>
            {
                // Leaves out what the move already covered. With x, y and z and a record moved
                // from x to y, the move handles x and y, and z is saved here. These saves run even
                // if the move failed, but the caller then still gets false.
                var rest = controllers.Where(c => !moved.involved.Contains(c.Key)).ToList();
                SaveControllers(rest, isImmediate, ok => callback?.Invoke(moved.ok && ok));
            });
            return;
        }

        Log.Info("Save all properties");
        SaveControllers(controllers, isImmediate, callback);
    }

    private void SaveControllers(List<DataContainerController> controllers, bool isImmediate, Action<bool>? callback)
    {
        // Needed because the loop below would never reach the callback. It occurs after a move
        // that involved all the containers.
        if (controllers.Count == 0)
        {
            callback?.Invoke(true);
            return;
        }

        // Saves are started without waiting for each other, and the last answer triggers the
        // callback. One failure makes the overall result false but does not stop the others; each
        // failure raises its own DataSaveError.
        var overall = true;
        var count = 0;
        foreach (var controller in controllers)
        {
            var key = controller.Key;
            controller.FilterAndSaveProperties(isImmediate, (ok, error) =>
            {
                overall &= ok;
                count++;
                if (!ok)
                {
                    DataSaveError?.Invoke("DataService failed to save data container '" + key + "' with error:\n" + error + ".");
                }

                if (count == controllers.Count)
                {
                    callback?.Invoke(overall);
                }
            });
        }
    }

    public void Save(string containerKey) => Save(containerKey, null);

    public void Save(string containerKey, Action<string, bool>? callback) => SaveContainer(containerKey, false, callback);

    public void SaveImmediately(string containerKey) => SaveImmediately(containerKey, null);

    public void SaveImmediately(string containerKey, Action<string, bool>? callback) => SaveContainer(containerKey, true, callback);

    private void SaveContainer(string containerKey, bool isImmediate, Action<string, bool>? callback)
    {
        // Raised before any check, so listeners also hear of saves that are then refused.
        WillSaveContainer?.Invoke(containerKey);
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot save data of data container '{0}' until data service is initialized", containerKey);
            callback?.Invoke(containerKey, false);
            SavingContainerFailed?.Invoke(containerKey);
            return;
        }

        Log.InfoFormat("Save Data Container '{0}'", containerKey);
        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.ErrorFormat("Unknown Data Container '{0}'", containerKey);
            callback?.Invoke(containerKey, false);
            SavingContainerFailed?.Invoke(containerKey);
            return;
        }

        // The move save covers all containers with moved records, so saving one container can
        // write others too. The bool argument of the lambda selects the Action<bool> overload.
        if (properties.WasPropertyMovedToOrFromContainer(containerKey))
        {
            PerformMovedPropertiesSave(isImmediate, ok => callback?.Invoke(containerKey, ok));
            return;
        }

        controller.FilterAndSaveProperties(isImmediate, (ok, error) =>
        {
            // The caller's callback runs before the events, and on failure DataSaveError comes
            // last with the error text.
            callback?.Invoke(containerKey, ok);
            if (ok)
            {
                SavingContainerSucceeded?.Invoke(containerKey);
            }
            else
            {
                SavingContainerFailed?.Invoke(containerKey);
                DataSaveError?.Invoke("DataService failed to save data container '" + containerKey + "' with error:\n" + error + ".");
            }
        });
    }

    public void SaveProperty(string propertyKey) => SaveProperty(propertyKey, null);

    public void SaveProperty(string propertyKey, Action<string, bool>? callback) => SavePropertyInternal(propertyKey, false, callback);

    public void SavePropertyImmediately(string propertyKey) => SavePropertyImmediately(propertyKey, null);

    public void SavePropertyImmediately(string propertyKey, Action<string, bool>? callback) => SavePropertyInternal(propertyKey, true, callback);

    private void SavePropertyInternal(string propertyKey, bool isImmediate, Action<string, bool>? callback)
    {
        WillSaveProperty?.Invoke(propertyKey);
        var record = properties.GetPropertyData(propertyKey);
        if (record == null)
        {
            Log.WarningFormat("Property '{0}' not found.", propertyKey);
            RefuseProperty(propertyKey, callback);
            return;
        }

        var containerKey = record.CurrentDataContainerKey;
        // A temporary property has no container, so there is nowhere to write it.
        if (string.IsNullOrEmpty(containerKey))
        {
            Log.WarningFormat("Property '{0}' is a temporary property and as such cannot be saved.", propertyKey);
            RefuseProperty(propertyKey, callback);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.ErrorFormat("Cannot save property '{0}' because data container '{1}' does not exist.", propertyKey, containerKey);
            RefuseProperty(propertyKey, callback);
            return;
        }

        // Tests the container, not the property: a move of some other record in it also leads
        // here, and whole containers are then saved instead of this one property.
        if (properties.WasPropertyMovedToOrFromContainer(containerKey))
        {
            PerformMovedPropertiesSave(isImmediate, ok => callback?.Invoke(propertyKey, ok));
            return;
        }

        // Writes through the record itself. The first callback argument is ignored because
        // propertyKey is already at hand.
        controller.SaveProperty(record, isImmediate, (_, ok, error) =>
        {
            callback?.Invoke(propertyKey, ok);
            if (ok)
            {
                SavingPropertySucceeded?.Invoke(propertyKey);
            }
            else
            {
                SavingPropertyFailed?.Invoke(propertyKey);
                DataSaveError?.Invoke("DataService failed to save property '" + propertyKey + "' with error:\n" + error + ".");
            }
        });
    }

    /// <summary>
    /// Shared ending for requests turned down before reaching a controller: callback first, then
    /// the failure event. The reason is only in the log, as DataSaveError is not raised.
    /// </summary>
    private void RefuseProperty(string propertyKey, Action<string, bool>? callback)
    {
        callback?.Invoke(propertyKey, false);
        SavingPropertyFailed?.Invoke(propertyKey);
    }

    /// <summary>
    /// Not a recursive call: result.ok exists only on the tuple, so the lambda binds to the private
    /// overload. This one drops the set of involved containers for callers that need just the
    /// outcome.
    /// </summary>
    internal void PerformMovedPropertiesSave(bool isImmediate, Action<bool>? callback) =>
        PerformMovedPropertiesSave(isImmediate, result => callback?.Invoke(result.ok));

    /// <summary>Saves the containers that moved records involve, the new home of a record before its old one.</summary>
    private void PerformMovedPropertiesSave(bool isImmediate, Action<(bool ok, HashSet<string> involved)> callback)
    {
        // A snapshot of the moves this run handles. Records added while the saves are running are
        // not part of it and stay listed for a later save.
        var moved = properties.MovedProperties.ToList();
        var involved = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in moved)
        {
            // Either side can be empty when a record has no container there, and such a side needs
            // no save.
            if (!string.IsNullOrEmpty(record.LoadingDataContainerKey)) involved.Add(record.LoadingDataContainerKey);
            if (!string.IsNullOrEmpty(record.RequestDataContainerKey)) involved.Add(record.RequestDataContainerKey);
        }

        // Keys without a controller are dropped from the saving order but remain in involved.
        var concerned = dataContainerControllers.Keys.Where(involved.Contains).ToList();
        // For each container that records leave, the selector names the containers they go to. A
        // record moved from a to b gives a the dependency b and b none, so b is saved before a. If
        // saving b fails, the chain stops before a is rewritten.
        var order = concerned.TopologicalSort(key => moved
            .Where(r => string.Equals(r.LoadingDataContainerKey, key, StringComparison.Ordinal) && !string.IsNullOrEmpty(r.RequestDataContainerKey)
                        && !string.Equals(r.RequestDataContainerKey, key, StringComparison.Ordinal))
            .Select(r => r.RequestDataContainerKey)
            .Where(dataContainerControllers.ContainsKey)
            .Distinct(), false);

        SaveNext(0);

        void SaveNext(int index)
        {
            if (index >= order.Count)
            {
                // Reached only when no step failed. After a failure all records stay listed, even
                // those whose containers were saved, so the next save takes this path again. With
                // no moves the order is empty and the result is true.
                foreach (var record in moved)
                {
                    properties.MovedProperties.Remove(record);
                }

                callback((true, involved));
                return;
            }

            // Looked up again at each step because controllers may have changed during the earlier
            // saves; one that is gone is skipped.
            if (!dataContainerControllers.TryGetValue(order[index], out var controller))
            {
                SaveNext(index + 1);
                return;
            }

            // Asked just before each write rather than for all at the start. A refusal ends the
            // run with false and raises no DataSaveError, unlike a failed write.
            controller.CanSave(can =>
            {
                if (!can)
                {
                    callback((false, involved));
                    return;
                }

                controller.FilterAndSavePropertiesInternal(isImmediate, (ok, error) =>
                {
                    if (!ok)
                    {
                        DataSaveError?.Invoke("DataService failed to save data container '" + controller.Key + "' with error:\n" + error + ".");
                        callback((false, involved));
                        return;
                    }

                    SaveNext(index + 1);
                });
            });
        }
    }
}
