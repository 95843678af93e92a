/*
 * Names the nullable Gradient case of ConditionalProperty as a serializable type.
 */
using Loom;

namespace GameCore.Utils.Properties;

[Serializable]
public class ConditionalGradient : ConditionalProperty<Gradient?>
{
}
