using Kestrane.CrossPromo;

namespace Norva.Tests.Ads;

/// <summary>A cross-promotion ad that records what it was asked and raises its events when the test says.</summary>
public sealed class FakeAd(AdUnit unit, int number) : IAd
{
    private Action? shown;
    private Action? hidden;
    private Action? showFailed;
    private Action? clicked;

    public event Action Shown { add => shown += value; remove => shown -= value; }
    public event Action Hidden { add => hidden += value; remove => hidden -= value; }
    public event Action ShowFailed { add => showFailed += value; remove => showFailed -= value; }
    public event Action Clicked { add => clicked += value; remove => clicked -= value; }

    public AdUnit Unit { get; } = unit;

    /// <summary>The how-many-th ad of its unit that was handed out, from 1.</summary>
    public int Number { get; } = number;

    public int Shows { get; private set; }
    public int Hides { get; private set; }
    public bool Destroyed { get; private set; }

    public int Listeners =>
        (shown?.GetInvocationList().Length ?? 0) + (hidden?.GetInvocationList().Length ?? 0)
        + (showFailed?.GetInvocationList().Length ?? 0) + (clicked?.GetInvocationList().Length ?? 0);

    public void Show() => Shows++;

    public void Hide() => Hides++;

    public void Destroy() => Destroyed = true;

    public void Click() => clicked?.Invoke();

    public void Impress()
    {
    }

    public void RaiseShown() => shown?.Invoke();
    public void RaiseHidden() => hidden?.Invoke();
    public void RaiseShowFailed() => showFailed?.Invoke();
}
