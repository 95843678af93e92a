/*
 * Supplies ActivityService with its state key; a new instance's default applies when the config
 * lookup yields null.
 */
using Kestrane.Config;

namespace Kestrane
{
    /// <summary>Configuration node "activityConfig".</summary>
    public class ActivityConfig : ConfigNode
    {
        public const string ConfigKey = "activityConfig";

        public string activityStateKey = "activity";

        public override string Key => ConfigKey;
    }
}
