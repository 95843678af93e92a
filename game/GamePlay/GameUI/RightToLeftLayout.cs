using System.Numerics;
using Kestrane.Localization;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>
/// Lays a row out mirrored while the active language reads right to left: its children's anchors, pivots and
/// positions are flipped across its middle, and their texts' left and right alignments swap, so a caption that leads
/// in English leads from the right in Arabic. The authored layout comes back with a left-to-right language.
/// </summary>
public sealed class RightToLeftLayout : Component
{
    [NonSerializedField] private readonly List<Entry> entries = new();
    [NonSerializedField] private LanguageFollower? follower;
    [NonSerializedField] private bool mirrored;

    /// <summary>The children are laid out mirrored now.</summary>
    public bool Mirrored => mirrored;

    protected override void Awake()
    {
        foreach (var child in Transform.Children)
        {
            if (child is RectTransform rect)
            {
                var text = rect.GetComponent<Text>();
                entries.Add(new Entry(rect, rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, text, text?.alignment ?? TextAnchor.MiddleCenter));
            }
        }
    }

    protected override void OnEnable() => (follower ??= new LanguageFollower(Apply)).Start();

    protected override void OnDisable() => follower?.Stop();

    private void Apply(ILanguage? language)
    {
        var rtl = language?.RightToLeft == true;
        if (rtl == mirrored)
        {
            return;
        }

        mirrored = rtl;
        foreach (var e in entries)
        {
            if (!e.Rect)
            {
                continue;
            }

            e.Rect.anchorMin = rtl ? new Vector2(1f - e.Max.X, e.Min.Y) : e.Min;
            e.Rect.anchorMax = rtl ? new Vector2(1f - e.Min.X, e.Max.Y) : e.Max;
            e.Rect.pivot = rtl ? new Vector2(1f - e.Pivot.X, e.Pivot.Y) : e.Pivot;
            e.Rect.anchoredPosition = rtl ? new Vector2(-e.Position.X, e.Position.Y) : e.Position;
            if (e.Text is not null)
            {
                e.Text.alignment = rtl ? Swap(e.Alignment) : e.Alignment;
            }
        }
    }

    private static TextAnchor Swap(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };

    private readonly record struct Entry(RectTransform Rect, Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, Text? Text, TextAnchor Alignment);
}
