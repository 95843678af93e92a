using Vantrel.Norva.Mediation;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// One format of one SDK face: its load in progress or loaded ad, the fill count, the shows per placement and the
/// turn of the show outcomes. A load takes the format's delay of real time and fills by its rule.
/// </summary>
internal sealed class AdSlot(DesktopMediation mediation, string face, MediationFormat format, MediationFormatSettings settings)
{
    private readonly Dictionary<string, int> _placementShows = new(StringComparer.Ordinal);
    private int _generation;
    private int _outcomeTurn;

    public string Face { get; } = face;
    public MediationFormat Format { get; } = format;
    public MediationFormatSettings Settings { get; } = settings;
    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }

    /// <summary>Load requests so far (those that started), which the fill rule counts.</summary>
    public int Requests { get; private set; }

    /// <summary>Shows that came on screen.</summary>
    public int Shows { get; private set; }

    /// <summary>
    /// Starts a load unless one runs: <paramref name="done"/> gets null once loaded or the reason it failed;
    /// <paramref name="expired"/> runs when the loaded ad goes stale unshown. False when a load was already running.
    /// </summary>
    public bool Load(Action<MediationError?> done, Action? expired = null)
    {
        if (IsLoading)
        {
            return false;
        }

        IsLoading = true;
        IsLoaded = false;
        var request = ++Requests;
        var generation = ++_generation;
        var fills = Settings.Fills(request);
        mediation.After(Settings.LoadDelaySeconds, () =>
        {
            if (generation != _generation)
            {
                return;
            }

            IsLoading = false;
            IsLoaded = fills;
            mediation.LogFormat(this, fills ? $"load {request} filled" : $"load {request} not filled ({Settings.Fill})");
            done(fills ? null : new MediationError(MediationError.NoFill, "no fill"));
            if (fills && Settings.ExpireSeconds > 0f && expired is not null)
            {
                mediation.After(Settings.ExpireSeconds, () =>
                {
                    if (generation == _generation && IsLoaded)
                    {
                        IsLoaded = false;
                        mediation.LogFormat(this, "the loaded ad expired");
                        expired();
                    }
                });
            }
        });
        return true;
    }

    /// <summary>Forgets the loaded ad and any load in progress, whose answer then never comes.</summary>
    public void Drop()
    {
        _generation++;
        IsLoading = false;
        IsLoaded = false;
    }

    /// <summary>Whether the placement has had all the shows its cap allows.</summary>
    public bool IsCapped(string? placement) =>
        placement is not null && Settings is MediationFullscreenSettings { CappedPlacements: { } caps } &&
        caps.TryGetValue(placement, out var allowed) && PlacementShows(placement) >= allowed;

    public int PlacementShows(string placement) => _placementShows.GetValueOrDefault(placement);

    /// <summary>Takes the loaded ad for a show and says how the show ends.</summary>
    internal AdShowOutcome TakeForShow()
    {
        _generation++;
        IsLoaded = false;
        var outcomes = (Settings as MediationFullscreenSettings)?.Outcomes;
        if (outcomes is not { Count: > 0 })
        {
            return AdShowOutcome.Player;
        }

        return outcomes[_outcomeTurn++ % outcomes.Count];
    }

    internal void CountShow(string placement)
    {
        Shows++;
        _placementShows[placement] = PlacementShows(placement) + 1;
    }
}
