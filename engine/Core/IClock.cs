namespace Loom;

/// <summary>A source of real time; tests give the headless host one they can move by hand.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed moment; only differences matter.</summary>
    double Now { get; }
}
