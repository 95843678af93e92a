using System.Numerics;
using Loom;
using Loom.UI;

/// <summary>What the item effects share: finding their scroll view and turning a distance into a blend factor.</summary>
internal static class ScrollItemEffect
{
    /// <summary>The scroll view above <paramref name="item"/>; without one the effect removes itself.</summary>
    public static ScrollRect? FindScrollView(Component item, ScrollRect? given)
    {
        var view = given != null ? given : item.GetComponentInParent<ScrollRect>();
        if (view == null)
        {
            Component.Destroy(item);
        }

        return view;
    }

    public static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>
    /// 1 at the centre, falling to 0 at <paramref name="distanceToEndValue"/>. A zero distance leaves no falloff to
    /// divide by: only an item exactly at the centre gets 1.
    /// </summary>
    public static float CentreFactor(float distance, float distanceToEndValue) =>
        distanceToEndValue == 0f ? (distance == 0f ? 1f : 0f) : Mathx.Clamp01(1f - distance / distanceToEndValue);

    /// <summary>
    /// How far along from start to end the item is, 0 to 1. With the two points in one place there is no span to
    /// divide by: an item on them is at the start, any other past the end.
    /// </summary>
    public static float SpanFactor(float fromStart, float span) =>
        span == 0f ? (fromStart == 0f ? 0f : 1f) : Mathx.Clamp01(fromStart / span);
}
