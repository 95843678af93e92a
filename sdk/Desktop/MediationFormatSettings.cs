namespace Vantrel.Norva.Desktop;

/// <summary>What every format of the desktop mediation has: how loads fill and how long they take, and what an impression reports.</summary>
public abstract class MediationFormatSettings
{
    public AdFill Fill { get; set; }

    /// <summary>N of <see cref="AdFill.EveryNth"/>.</summary>
    public int FillEvery { get; set; } = 2;

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public float LoadDelaySeconds { get; set; } = 1f;

    /// <summary>Seconds of real time a loaded ad stays good before it expires unshown; 0 for never.</summary>
    public float ExpireSeconds { get; set; }

    /// <summary>What each impression earns in US dollars; null when the network does not tell.</summary>
    public double? Revenue { get; set; }

    /// <summary>The network instance that serves the format, as impressions name it.</summary>
    public string InstanceName { get; set; } = string.Empty;

    /// <summary>Whether the <paramref name="request"/>th load (from 1) fills.</summary>
    public bool Fills(int request) => Fill switch
    {
        AdFill.Always => true,
        AdFill.EveryNth => request % Math.Max(1, FillEvery) == 0,
        _ => false,
    };
}
