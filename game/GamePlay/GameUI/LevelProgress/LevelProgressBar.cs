/*
 * Lays out a level's checkpoint runs along a bar and animates the pointer and fill by the distance
 * the last run reached. Enabling or MarkDirty starts a short countdown in Update that ends in
 * Redraw, which places markers, pointer and fill from the chunk distances. If a distance was
 * reached, Animate then moves on from exactly those positions, so the layout has to come first.
 * The marker of the current checkpoint is kept as the target and flashes as won or lost when the
 * pointer arrives.
 */
using System.Globalization;
using System.Numerics;
using GamePlay.Cars;
using GamePlay.Levels;
using GamePlay.Statistics;
using GamePlay.Worlds;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.GameUI.LevelProgress;

/// <summary>
/// The level's progress bar: one marker where each checkpoint run ends, the pointer at the current checkpoint, and,
/// after a run, the pointer and fill moving on by the distance reached.
/// </summary>
public sealed class LevelProgressBar : Component
{
    /// <summary>
    /// Share of the bar that the summed runs fill: together they end at 0.7 of the way from start
    /// to end.
    /// </summary>
    public const float progressMultiplier = 0.7f;

    public RectTransform? start;
    public RectTransform? end;
    public RectTransform? indicator;
    public Image? progressFill;
    public Text? levelText;
    public float animationDuration = 2f;

    [NonSerializedField] private Sequence progressTween;
    /// <summary>
    /// Matched to checkpoints by index: chunks[i] marks the end of the run that starts at
    /// checkpoint i.
    /// </summary>
    [NonSerializedField] private ProgressChunk[]? chunks;
    /// <summary>
    /// Negative means that no redraw is pending.
    /// </summary>
    [NonSerializedField] private float redrawIn = -1f;

    /// <summary>The marker the last redraw aimed at (the current checkpoint's), if any.</summary>
    internal ProgressChunk? TargetMarker { get; private set; }

    internal IReadOnlyList<ProgressChunk> Markers => chunks ?? [];

    protected override void OnEnable() => MarkDirty();

    protected override void OnDestroy() => progressTween.Kill();

    /// <summary>Redraws after two frames' time, once the level has set up its checkpoint.</summary>
    public void MarkDirty() => redrawIn = 2f * Time.DeltaTime;

    protected override void Update()
    {
        if (redrawIn < 0f)
        {
            return;
        }

        // At a steady frame time of 0.02 the count goes 0.04, 0.02, 0 and falls below zero on the
        // third Update. Another MarkDirty meanwhile starts it over.
        redrawIn -= Time.DeltaTime;
        if (redrawIn < 0f)
        {
            Redraw();
        }
    }

    public void Redraw()
    {
        // A direct call also cancels a pending redraw.
        redrawIn = -1f;
        if (levelText is not null)
        {
            levelText.text = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", Caption(), LevelChunksController.Instance?.CurrentChunk ?? 0);
        }

        chunks ??= GetComponentsInChildren<ProgressChunk>(includeInactive: true);
        // All markers are hidden first, so spares and the early returns below leave no stale ones
        // showing.
        foreach (var marker in chunks)
        {
            marker.Hide();
        }

        TargetMarker = null;
        var checkpoints = LevelChunksController.Instance?.Chunks;
        if (checkpoints is null || checkpoints.Count == 0 || start is null || end is null || indicator is null)
        {
            return;
        }

        // The pointer and fill stay at the start if the current chunk is not found in the list.
        indicator.Position = start.Position;
        SetFill(0f);
        var s = 0f;
        for (var i = 0; i < checkpoints.Count - 1; i++)
        {
            // The last checkpoint is left out of the sum; a missing one or a negative distance
            // counts as 0.
            s += Math.Max(0, checkpoints[i]?.DistanceToNext ?? 0);
        }

        // A level of one checkpoint, or checkpoints on top of each other, has no runs to mark.
        if (!(s > 0f))
        {
            return;
        }

        var v = end.Position - start.Position;
        var p = start.Position;
        var f = 0f;
        var current = LevelChunk.CurrentChunk;
        var missing = 0;
        for (var i = 0; i < checkpoints.Count; i++)
        {
            var chunk = checkpoints[i];
            var d = chunk?.DistanceToNext ?? -1;
            // Markers stand where runs end: a checkpoint with no run ahead (the level's last) has none, though the bar has spares.
            var marker = i < chunks.Length && d > 0 ? chunks[i] : null;
            // Checked before p and f advance, so the pointer stands where the current run begins
            // while its marker stands where that run ends.
            if (chunk is not null && ReferenceEquals(chunk, current))
            {
                indicator.Position = p;
                SetFill(f);
                TargetMarker = marker;
            }

            if (d <= 0)
            {
                continue;
            }

            // With runs of 100 and 300, s is 400 and the shares are 0.175 and 0.525, which puts
            // the markers at 0.175 and 0.7 of the bar.
            var share = d / s * progressMultiplier;
            p += v * share;
            f += share;
            if (marker is null)
            {
                missing++;
                continue;
            }

            // Markers up to and including the target get the normal colour and later ones the
            // disabled colour, because TargetMarker is still null until the current checkpoint is
            // met.
            marker.Setup(p, TargetMarker is null || ReferenceEquals(marker, TargetMarker));
        }

        if (missing > 0)
        {
            EngineLog.Warning($"LevelProgressBar \"{Name}\": {missing} checkpoint run(s) have no marker among the bar's {chunks.Length}; they are not marked.");
        }

        var reached = LevelStatistics.DistanceReached;
        if (reached > 0)
        {
            Animate(reached / s, v);
        }
    }

    private void Animate(float share, Vector3 v)
    {
        progressTween.Kill();
        var bar = indicator!;
        // A sequence killed midway can leave the pointer tilted.
        bar.LocalRotation = Quaternion.Identity;
        var target = bar.Position + v * (share * progressMultiplier);
        // A long run could carry the pointer past the bar's end, so it is stopped there; the fill
        // is clamped to 1 likewise.
        if (Vector3.Distance(target, start!.Position) > Vector3.Distance(end!.Position, start.Position))
        {
            target = end.Position;
        }

        var fill = (progressFill?.fillAmount ?? 0f) + share * progressMultiplier;
        // Held in a local because a later redraw can change TargetMarker before the move
        // completes.
        var marker = TargetMarker;
        var move = bar.TweenPosition(target, animationDuration).OnComplete(() =>
        {
            if (marker is null)
            {
                return;
            }

            // Won or lost is read when the pointer arrives, not when the animation starts.
            if (PlayerCarLoader.Instance?.PlayerCar is { isInWinZone: true })
            {
                marker.ShowWinAnimation();
            }
            else
            {
                marker.ShowLooseAnimation();
            }
        });
        progressTween = Tween.Sequence().Join(move);
        if (progressFill is not null)
        {
            progressTween.Join(progressFill.TweenFillAmount(Mathx.Clamp01(fill), animationDuration));
        }

        // The tilt joins the move and fill over the same duration; the swing back is appended and
        // takes 1 more, so the default total is 3.
        progressTween.Join(bar.TweenLocalRotation(new Vector3(0f, 0f, 24f), animationDuration).SetEase(Ease.OutCirc));
        progressTween.Append(bar.TweenLocalRotation(Vector3.Zero, 1f).SetEase(Ease.OutBack));
    }

    private void SetFill(float value)
    {
        if (progressFill is not null)
        {
            progressFill.fillAmount = Mathx.Clamp01(value);
        }
    }

    private static string Caption()
    {
        var name = WorldsConfigs.Instance.CurrentLevel?.displayName ?? string.Empty;
        var service = global::Core.Localization;
        // A missing or empty translation falls back to "LVL", which leaves the name's own text in
        // place.
        var lvl = service?.GetString("lvl") is { Length: > 0 } t ? t : "LVL";
        var culture = service?.ActiveLanguage?.CultureInfo ?? CultureInfo.InvariantCulture;
        // The match is case-sensitive, so it must come before upper-casing: "LVL 3" with the
        // translation "Niveau" gives "NIVEAU 3". The active culture decides the capitals, such as
        // the dotted one in Turkish.
        return name.Replace("LVL", lvl, StringComparison.Ordinal).ToUpper(culture);
    }
}
