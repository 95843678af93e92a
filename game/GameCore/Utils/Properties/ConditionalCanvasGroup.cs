/*
 * Fixes ConditionalProperty to a nullable CanvasGroup as a non-generic serializable type.
 */
using Loom.UI;

namespace GameCore.Utils.Properties;

[Serializable]
public class ConditionalCanvasGroup : ConditionalProperty<CanvasGroup?>
{
}
