/*
 * Raises one scene event whenever the quality level is set, and once at start for the level in
 * force. The level is the index into the event array.
 */
using Loom;

namespace Quality
{
    /// <summary>Invokes the authored event of the current tier.</summary>
    public class QualityEventTrigger : Component
    {
        public QualityEvent[] qualityEvent = [new("LOW"), new("ULTRA")];
        public QualityEvent defaultSettings = new();

        protected override void Start()
        {
            QualitySettingsController.OnQualityLevelChanged += Apply;
            if (QualitySettingsController.Instance is { } controller)
            {
                Apply(controller.QualityLevel);
            }
        }

        protected override void OnDestroy() => QualitySettingsController.OnQualityLevelChanged -= Apply;

        private void Apply(int level)
        {
            // Level 1 raises the second entry; a level outside the array, such as 1 with a single
            // entry, raises the default event.
            if (level >= 0 && level < qualityEvent.Length)
            {
                qualityEvent[level].InvokeEvent();
            }
            else
            {
                defaultSettings?.InvokeEvent();
            }
        }
    }
}
