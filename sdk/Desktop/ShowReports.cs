using Vantrel.Norva.Mediation;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// What a face reports of one full-window show, called by the mediation as the show goes: opened (with its
/// impression), clicked, finished (the video reached its end), closed (whether it had finished), or failed.
/// </summary>
internal sealed record ShowReports(Action<HouseAdImpression> Opened, Action Clicked, Action Finished, Action<bool> Closed,
    Action<MediationError> Failed);
