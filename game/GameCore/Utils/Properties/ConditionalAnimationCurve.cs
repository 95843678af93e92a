/*
 * Closes ConditionalProperty over a nullable Curve, giving a non-generic serializable type.
 */
using Loom;

namespace GameCore.Utils.Properties;

[Serializable]
public class ConditionalAnimationCurve : ConditionalProperty<Curve?>
{
}
