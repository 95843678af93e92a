/*
 * Shows the current tier as text and passes button actions to the quality controller, whose change
 * event then brings the new name back to the title.
 */
using Loom;
using Loom.UI;

namespace Quality
{
    /// <summary>Shows the tier's name and forwards the settings widget's actions to the controller.</summary>
    public class QualityButton : Component
    {
        public Text? title;

        protected override void Start()
        {
            QualitySettingsController.OnQualityLevelTypeChanged += Show;
            // The event reports later settings only, so the tier already in force is drawn here
            // once.
            if (QualitySettingsController.Instance is { } controller)
            {
                Show(controller.QualityLevelType);
            }
        }

        /// <summary>
        /// The event is static and would keep calling a destroyed button.
        /// </summary>
        protected override void OnDestroy() => QualitySettingsController.OnQualityLevelTypeChanged -= Show;

        public void SwitchQuality() => QualitySettingsController.Instance?.SwitchQualityLevel();

        public void SetPrevQuality() => QualitySettingsController.Instance?.SetPrevQualityLevel();

        public void SetNextQuality() => QualitySettingsController.Instance?.SetNextQualityLevel();

        /// <summary>
        /// Values outside 0 to 1 are clamped by the controller, so 7 selects ULTRA.
        /// </summary>
        public void SetQuality(int quality) => QualitySettingsController.Instance?.SetQualityLevel(quality);

        public void SendEvent()
        {
        }

        private void Show(QualitySettingsController.QualityType type)
        {
            if (title != null)
            {
                title.text = type.ToString();
            }
        }
    }
}
