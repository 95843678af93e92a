namespace Kestrane
{

    /// <summary>
    /// Would drive a state service and a UI service; this game has neither, so it only reads its setting, starts and stops.
    /// </summary>
    [RequiredServices]
    [InitializeAfterServices("Kestrane.FilteredLoggerConfigurator.ILoggerConfiguratorService", "Kestrane.States.IStateService", "Kestrane.UI.IUIService")]
    public class ActivityService : AsyncCoreService, IActivityService
    {
        public string ActivityStateKey { get; private set; } = "activity";

        protected override void Initialize(Action<bool> callback)
        {
            var config = global::Core.Config?.GetDeserializedPropertyTree<ActivityConfig>(ActivityConfig.ConfigKey) ?? new ActivityConfig();
            ActivityStateKey = config.activityStateKey;
            callback(true);
        }

        protected override void Deinitialize(Action callback) => callback();
    }
}
