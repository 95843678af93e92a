/*
 * Fixes ConditionalProperty to int; property starts at 0, Enabled at false.
 */
namespace GameCore.Utils.Properties;

[Serializable]
public class ConditionalInt : ConditionalProperty<int>
{
}
