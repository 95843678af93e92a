/*
 * Answers size queries by scanning an object's active layout elements and settling each property
 * separately, so the minimum and preferred size may come from different components. The public
 * getters all end in Get, which applies the priority rules. It only reads what the elements report
 * now and does not trigger their calculation.
 */
namespace Loom.UI;

/// <summary>Reads the combined layout sizes of an object's layout elements.</summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    /// <summary>
    /// Preferred never falls below minimum: a minimum of 80 with a preferred of 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    /// <summary>
    /// Axis 0 is width; any other value is treated as height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        var result = fallback;
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            var priority = e.LayoutPriority;
            if (priority < bestPriority)
            {
                continue;
            }

            var value = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.preferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.preferredHeight,
                _ => e.FlexibleHeight,
            };

            // Negative means "no opinion"; a higher priority overrides, equal priorities take the largest.
            if (!(value >= 0f))
            {
                // NaN fails the comparison too. Since bestPriority stays as it was, an element
                // without an opinion does not block lower priorities.
                continue;
            }

            // Values 50 at priority 0, then 30 and 40 at priority 1, take the result from 50 to 30
            // to 40: a higher priority wins even with a smaller value.
            if (priority > bestPriority)
            {
                result = value;
                bestPriority = priority;
            }
            else if (value > result)
            {
                result = value;
            }
        }

        return result;
    }
}
