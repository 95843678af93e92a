/*
 * Deletes stored properties, for one container or for all, and can restart Core afterwards. Both
 * clearing paths ask CanClear first and then hand the deletion to the container controllers. The
 * restarting variants wrap the same paths and chain the restart onto the clear's callback.
 */
namespace Kestrane.Data;

public partial class DataService
{
    private bool CanClear()
    {
        // Only a loaded config can forbid clearing; without one it is allowed.
        if (dataConfigNode != null && !dataConfigNode.allowClear)
        {
            Log.WarningFormat("'{0}' clearing properties is disabled in '{1}'. Check remote config to change this.", "DataService", "DataConfigNode");
            return false;
        }

        return true;
    }

    public void ClearAll() => ClearAll(null);

    public void ClearAll(Action<bool>? callback)
    {
        if (!CanClear())
        {
            callback?.Invoke(false);
            return;
        }

        // The copy keeps the loop and the expected count stable if the dictionary changes while
        // deletions run. With no controllers the answer is false.
        var controllers = dataContainerControllers.Values.ToList();
        if (controllers.Count == 0)
        {
            callback?.Invoke(false);
            return;
        }

        // Controllers are not chained: each is started in turn and the last answer triggers the
        // callback. Answers of true, false, true give one call with false, after the third.
        var overall = true;
        var count = 0;
        foreach (var controller in controllers)
        {
            var key = controller.Key;
            controller.DeleteAllProperties(ok =>
            {
                overall &= ok;
                count++;
                if (!ok)
                {
                    Log.ErrorFormat("Failed to delete properties in '{0}'", key);
                }

                if (count == controllers.Count)
                {
                    callback?.Invoke(overall);
                }
            });
        }
    }

    public void Clear(string containerKey) => Clear(containerKey, null);

    public void Clear(string containerKey, Action<bool>? callback)
    {
        if (!CanClear())
        {
            callback?.Invoke(false);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.WarningFormat("'{0}' clear failed. Data Container '{1}' not found.", "DataService", containerKey);
            callback?.Invoke(false);
            return;
        }

        controller.DeleteAllProperties(callback);
    }

    /// <summary>
    /// Runs the same clear and Core restart as ClearAllAndReinitialize, with no callback.
    /// </summary>
    public void ClearAllAndQuit() => ClearAllAndReinitialize(null);

    public void ClearAndQuit(string containerKey) => ClearAndReinitialize(containerKey, null);

    public void ClearAllAndReinitialize() => ClearAllAndReinitialize(null);

    /// <summary>
    /// The restart follows even when clearing failed or was refused. The callback waits for the
    /// restart but receives the result of the clear.
    /// </summary>
    public void ClearAllAndReinitialize(Action<bool>? callback) => ClearAll(ok => RestartCore(() => callback?.Invoke(ok)));

    public void ClearAndReinitialize(string containerKey) => ClearAndReinitialize(containerKey, null);

    public void ClearAndReinitialize(string containerKey, Action<bool>? callback) => Clear(containerKey, ok => RestartCore(() => callback?.Invoke(ok)));

    /// <summary>
    /// Initialize starts only from Deinitialize's callback, so the two never overlap here.
    /// Initialize's own argument is dropped, so done runs whatever it says.
    /// </summary>
    private static void RestartCore(Action done) => global::Core.Deinitialize(() => global::Core.Initialize(_ => done()));
}
