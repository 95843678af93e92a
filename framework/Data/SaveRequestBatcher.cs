/*
 * Gathers save requests for one DataContainerController and passes them on as a single save call.
 * The batch methods open a window when none is open and file the request in one of two
 * collections. OnLateFrameUpdate, subscribed only while a window is open, closes it once its
 * duration has passed and calls SaveBatchedRequests. The immediate methods skip the wait but take
 * along what was already gathered. Initialize has to come first, because SaveBatchedRequests
 * returns without saving while there is no controller.
 */
using Loom;

namespace Kestrane.Data;

/// <summary>When a container writes on its own.</summary>
public enum SavingMode
{
    Minimal = 0,
    Aggresive = 1,
    ManualOnly = 2,
}

/// <summary>Gathers the save requests of one window into one container or multi-record save.</summary>
public class SaveRequestBatcher
{
    private float batchingDuration = 0.0333f;
    private float batchingStartTime;
    private bool isBatchInProgress;
    private DataContainerController? dataContainerController;
    /// <summary>
    /// A null entry is a request that wants no answer; it still counts in HasRequests and still
    /// leads to a container save.
    /// </summary>
    private List<Action<bool, string?>?> batchedSaveContainerCalls = [];
    /// <summary>
    /// Keyed by the record object, not by its Key: repeated requests for one object share an entry,
    /// while two objects with equal keys stay separate. An empty callback list still marks its
    /// record for saving.
    /// </summary>
    private Dictionary<PropertyData, List<Action<PropertyData, bool, string?>>> batchedSavePropertyCalls = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Remembers the host that was subscribed to, so that EndBatch detaches from that same one even
    /// if Core.ComponentHost has changed since. Null means not subscribed.
    /// </summary>
    private Engine.IComponentHostService? subscribedHost;

    /// <summary>The unscaled real-time clock of the window, in seconds; replaceable for tests.</summary>
    public static Func<float> Clock { get; set; } = () => Time.RealtimeSinceStartup;

    /// <summary>
    /// Left to callers to check: the methods here gather and save whatever its value is.
    /// </summary>
    public bool IsEnabled { get; set; }
    public bool IsBatchInProgress => isBatchInProgress;
    public bool HasRequests => batchedSaveContainerCalls.Count > 0 || batchedSavePropertyCalls.Count > 0;

    public void Initialize(DataContainerController controller, bool saveBatchingEnabled, float saveBatchingDuration)
    {
        dataContainerController = controller;
        IsEnabled = saveBatchingEnabled;
        batchingDuration = saveBatchingDuration;
    }

    public void Deinitialize()
    {
        IsEnabled = false;
        EndBatch();
    }

    public void BatchContainerSave(Action<bool, string?>? saveCallback)
    {
        Log.InfoFormat("Batching save container request for container '{0}'", dataContainerController?.Key);
        BeginBatchIfNotStarted();
        batchedSaveContainerCalls.Add(saveCallback);
    }

    public void BatchPropertySave(PropertyData propertyData, Action<PropertyData, bool, string?>? saveCallback)
    {
        Log.InfoFormat("Batching save property request for property '{0}'", propertyData.Key);
        BeginBatchIfNotStarted();
        AddPropertyRequest(propertyData, saveCallback);
    }

    public void SaveContainerImmediate(Action<bool, string?>? saveCallback)
    {
        Log.InfoFormat("Saving all batched request immediately for container '{0}'", dataContainerController?.Key);
        batchedSaveContainerCalls.Add(saveCallback);
        // The window closes before the save starts, because a save callback may file a new request
        // and open the next window, which a later EndBatch would close again.
        EndBatch();
        SaveBatchedRequests(true);
    }

    public void SavePropertyImmediate(PropertyData propertyData, Action<PropertyData, bool, string?>? saveCallback)
    {
        Log.InfoFormat("Saving all batched request immediately for container of property '{0}'", propertyData.Key);
        AddPropertyRequest(propertyData, saveCallback);
        EndBatch();
        SaveBatchedRequests(true);
    }

    private void AddPropertyRequest(PropertyData propertyData, Action<PropertyData, bool, string?>? saveCallback)
    {
        // The entry is made before the callback is looked at, so a request with a null callback
        // still gets its record saved.
        if (!batchedSavePropertyCalls.TryGetValue(propertyData, out var callbacks))
        {
            callbacks = [];
            batchedSavePropertyCalls[propertyData] = callbacks;
        }

        if (saveCallback != null)
        {
            callbacks.Add(saveCallback);
        }
    }

    /// <summary>
    /// Saves what is batched now. The request lists are taken over at this point: a request that arrives while the
    /// save is still running belongs to the next window, so it is only ever answered by a save that contained it.
    /// </summary>
    public void SaveBatchedRequests(bool isImmediate)
    {
        var controller = dataContainerController;
        // Leaves before the collections are swapped, so the gathered requests stay queued.
        if (controller == null)
        {
            return;
        }

        var containerCalls = batchedSaveContainerCalls;
        var propertyCalls = batchedSavePropertyCalls;
        batchedSaveContainerCalls = [];
        batchedSavePropertyCalls = new Dictionary<PropertyData, List<Action<PropertyData, bool, string?>>>(ReferenceEqualityComparer.Instance);

        // One container request covers the gathered properties too. With one container and three
        // property requests there is a single controller call, and its result answers the property
        // callbacks first, then the container ones.
        if (containerCalls.Count > 0)
        {
            Log.InfoFormat("Executing batched save call for container '{0}'", controller.Key);
            controller.FilterAndSavePropertiesInternal(isImmediate, (result, error) =>
            {
                AnswerProperties(propertyCalls, result, error);
                foreach (var callback in containerCalls)
                {
                    callback?.Invoke(result, error);
                }
            });
            return;
        }

        Log.InfoFormat("Executing batched save call for '{0}' {1} in container '{2}'", propertyCalls.Count,
            propertyCalls.Count == 1 ? "property" : "properties", controller.Key);
        controller.SaveProperties(propertyCalls.Keys.ToList(), isImmediate, (result, error) => AnswerProperties(propertyCalls, result, error));
    }

    /// <summary>Answers every waiting request with false and forgets it: the container's data was cleared.</summary>
    public void DropRequests(string error)
    {
        EndBatch();
        // Both collections are swapped before any callback runs. A request filed from a callback
        // therefore lands in the new ones, instead of changing a collection that is being
        // enumerated.
        var containerCalls = batchedSaveContainerCalls;
        var propertyCalls = batchedSavePropertyCalls;
        batchedSaveContainerCalls = [];
        batchedSavePropertyCalls = new Dictionary<PropertyData, List<Action<PropertyData, bool, string?>>>(ReferenceEqualityComparer.Instance);
        AnswerProperties(propertyCalls, false, error);
        foreach (var callback in containerCalls)
        {
            callback?.Invoke(false, error);
        }
    }

    private static void AnswerProperties(Dictionary<PropertyData, List<Action<PropertyData, bool, string?>>> calls, bool result, string? error)
    {
        foreach (var (record, callbacks) in calls)
        {
            foreach (var callback in callbacks)
            {
                callback(record, result, error);
            }
        }
    }

    public void BeginBatch()
    {
        var host = global::Core.ComponentHost;
        // Calling this during an open window restarts its clock but does not subscribe twice,
        // which would run the handler twice per frame.
        if (host != null && subscribedHost == null)
        {
            host.LateFrameUpdate += OnLateFrameUpdate;
            subscribedHost = host;
        }

        isBatchInProgress = true;
        batchingStartTime = Clock();
    }

    public void BeginBatchIfNotStarted()
    {
        if (!isBatchInProgress)
        {
            BeginBatch();
        }
    }

    public void EndBatch()
    {
        if (subscribedHost != null)
        {
            subscribedHost.LateFrameUpdate -= OnLateFrameUpdate;
            subscribedHost = null;
        }

        isBatchInProgress = false;
    }

    public void EndBatchAndSave(bool isImmediate)
    {
        EndBatch();
        SaveBatchedRequests(isImmediate);
    }

    internal void OnLateFrameUpdate()
    {
        // With the default 0.0333 and a window opened at 10.000, a late update at 10.016 keeps
        // waiting and one at 10.034 saves. A duration of 0 saves at the next late update.
        if (batchingDuration <= Clock() - batchingStartTime)
        {
            EndBatch();
            SaveBatchedRequests(false);
        }
    }
}
