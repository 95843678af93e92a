/*
 * Collects the conflicts that container controllers report and signals them together as one
 * DataConflict. Each check raises dataConflictCheck before it starts and releases it when done;
 * conflicts reported in between gather in pendingDataConflict. Once the check is unlocked, the
 * pending conflict goes to the DataConflictLegacy and DataConflict events.
 */
using Kestrane.Data.Configuration;

namespace Kestrane.Data;

public partial class DataService
{
    private void OnWillCheckDataConflict() => dataConflictCheck.Raise();

    private void OnDataConflictChecked()
    {
        dataConflictCheck.Release();
        // A conflict has to be recorded before its check is released. One that arrives later waits
        // until another check finishes.
        if (dataConflictCheck.IsUnlocked && pendingDataConflict != null)
        {
            SignalPendingConflict();
        }
    }

    private void OnControllerDataConflict(string containerKey, Dictionary<string, ConflictingDataContainers> map, Action useCurrent, Action useAlternative,
        Action failed)
    {
        // Created on the first report, so null means that nothing is in conflict. A second report
        // for the same container key replaces the first.
        pendingDataConflict ??= new DataConflict();
        pendingDataConflict.DataContainersConflicts[containerKey] = new DataContainerConflict(profiles, useCurrent, useAlternative, failed, map);
    }

    private void SignalPendingConflict()
    {
        // The local keeps the conflict reachable for the callbacks below after the field is
        // cleared.
        var conflict = pendingDataConflict!;
        var toOpen = new List<DataContainer?>();
        foreach (var configuration in dataConfigNode.GetAllDataContainers())
        {
            // Containers are opened at this step only where their configuration asks for it.
            if (configuration.initializeConflictingContainers
                && conflict.DataContainersConflicts.TryGetValue(configuration.key, out var c) && c is DataContainerConflict containerConflict)
            {
                toOpen.AddRange(DataContainerUtility.SelectUninitializedDataContainers(containerConflict.ConflictingDataContainerses));
            }
        }

        DataContainerUtility.InitializeContainersSequentially(toOpen, ok =>
        {
            if (!ok)
            {
                Log.Error("Failed to initialize container during conflict resolution.");
                conflict.ConflictResolutionFailed();
            }
        });

        SignalDataConflictLegacy(conflict);
        // Cleared before DataConflict is raised, so a handler that starts new checks collects into
        // a fresh object.
        pendingDataConflict = null;
        DataConflict?.Invoke(conflict);
    }

    private void SignalDataConflictLegacy(DataConflict conflict)
    {
        if (DataConflictLegacy == null)
        {
            return;
        }

        Log.Info("SignalDataConflictLegacy");
        var currentProfileKey = CurrentProfileKey;
        // One container without a conflict for the current profile is enough to withhold the
        // legacy event for all containers.
        if (conflict.DataContainersConflicts.Values.Any(c => !c.ProfileConflictExists(currentProfileKey)))
        {
            Log.Error("Unable to resolve conflict. DataConflictLegacy does not support projects with multiple profiles. Use DataConflict instead.");
            return;
        }

        var toOpen = new List<DataContainer?>();
        // Ignores initializeConflictingContainers, since legacy handlers are handed the containers
        // themselves.
        foreach (var c in conflict.DataContainersConflicts.Values.OfType<DataContainerConflict>())
        {
            toOpen.AddRange(DataContainerUtility.SelectUninitializedDataContainers(c.ConflictingDataContainerses));
        }

        Log.InfoFormat("SignalDataConflictLegacy initialize '{0}' before signaling DataConflictLegacy.", toOpen.Count);
        DataContainerUtility.InitializeContainersSequentially(toOpen, ok =>
        {
            Log.InfoFormat("SignalDataConflictLegacy initialize result is '{0}'.", ok);
            if (!ok)
            {
                conflict.ConflictResolutionFailed();
            }

            // The legacy event fires once per container in conflict, whereas DataConflict fires
            // once for the whole set.
            foreach (var (key, c) in conflict.DataContainersConflicts)
            {
                DataConflictLegacy?.Invoke(key, c.GetCurrentReadOnlyDataContainer(currentProfileKey!), c.GetAlternativeReadOnlyDataContainer(currentProfileKey!),
                    c.UseCurrentData, c.UseAlternativeData);
            }
        });
    }
}
