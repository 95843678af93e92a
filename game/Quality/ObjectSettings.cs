/*
 * Holds one tier's on/off flag, which QualityObjectActivator reads through CanEnable to set its
 * object active.
 */
namespace Quality
{
    [Serializable]
    public class ObjectSettings
    {
        public string name = string.Empty;
        public bool enableStatusOnAndroid = true;

        public ObjectSettings()
        {
        }

        public ObjectSettings(string name) => this.name = name;

        public bool CanEnable => enableStatusOnAndroid;
    }
}
