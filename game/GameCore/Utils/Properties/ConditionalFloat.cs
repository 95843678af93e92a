/*
 * Fixes ConditionalProperty to float; Value ignores writes while Enabled is false.
 */
namespace GameCore.Utils.Properties;

[Serializable]
public class ConditionalFloat : ConditionalProperty<float>
{
}
