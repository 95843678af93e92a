using Loom;

namespace Quality
{
    /// <summary>Sets its object active per tier; a tier beyond its list restores the flag the object had at start.</summary>
    public class QualityObjectActivator : Component
    {
        public ObjectSettings[] objectSettings = [new("LOW"), new("ULTRA")];
        public ObjectSettings defaultSettings = new();

        protected override void Start()
        {
            defaultSettings.enableStatusOnAndroid = SceneObject.ActiveSelf;
            QualitySettingsController.OnQualityLevelChanged += Apply;
            if (QualitySettingsController.Instance is { } controller)
            {
                Apply(controller.QualityLevel);
            }
        }

        protected override void OnDestroy() => QualitySettingsController.OnQualityLevelChanged -= Apply;

        internal void Apply(int level) =>
            SceneObject.SetActive(level >= 0 && level < objectSettings.Length ? objectSettings[level].CanEnable : defaultSettings.CanEnable);
    }
}
