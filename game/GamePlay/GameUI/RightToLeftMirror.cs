using System.Numerics;
using Kestrane.Localization;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>
/// Mirrors the horizontal places of its targets while a right-to-left language is active, so that a row reads from
/// the right (the first upgrade, the one-star end of the stars); a left-to-right language puts them back as authored.
/// </summary>
public sealed class RightToLeftMirror : Component
{
    public List<RectTransform> targets = new();

    [NonSerializedField] private (RectTransform Rect, float MinX, float MaxX, float PivotX, float X)[]? _authored;
    [NonSerializedField] private LanguageFollower? _follower;

    /// <summary>The targets stand mirrored now.</summary>
    public bool Mirrored { get; private set; }

    protected override void Awake() =>
        _authored = targets.Where(t => t != null).Select(t => (t, t.anchorMin.X, t.anchorMax.X, t.pivot.X, t.anchoredPosition.X)).ToArray();

    protected override void OnEnable() => (_follower ??= new LanguageFollower(Apply)).Start();

    protected override void OnDisable() => _follower?.Stop();

    private void Apply(ILanguage? language)
    {
        Mirrored = language?.RightToLeft == true;
        foreach (var (rect, minX, maxX, pivotX, x) in _authored ?? [])
        {
            if (rect == null)
            {
                continue;
            }

            rect.anchorMin = new Vector2(Mirrored ? 1f - maxX : minX, rect.anchorMin.Y);
            rect.anchorMax = new Vector2(Mirrored ? 1f - minX : maxX, rect.anchorMax.Y);
            rect.pivot = new Vector2(Mirrored ? 1f - pivotX : pivotX, rect.pivot.Y);
            rect.anchoredPosition = new Vector2(Mirrored ? -x : x, rect.anchoredPosition.Y);
        }
    }
}
