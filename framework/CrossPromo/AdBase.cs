/*
 * Stores the listeners of the four ad events and leaves showing, clicking and the rest to derived
 * ad types, which report back through the protected Raise methods. Subscribing goes through
 * AtomicEvent on the private fields, so other code here should not assign them directly.
 */
namespace Kestrane.CrossPromo;

/// <summary>The <see cref="IAd"/> events of every ad type; subscription is safe from any thread.</summary>
public abstract class AdBase : IAd
{
    private Action? shown;
    private Action? hidden;
    private Action? showFailed;
    private Action? clicked;

    public event Action Shown { add => AtomicEvent.Add(ref shown, value); remove => AtomicEvent.Remove(ref shown, value); }

    public event Action Hidden { add => AtomicEvent.Add(ref hidden, value); remove => AtomicEvent.Remove(ref hidden, value); }

    public event Action ShowFailed { add => AtomicEvent.Add(ref showFailed, value); remove => AtomicEvent.Remove(ref showFailed, value); }

    public event Action Clicked { add => AtomicEvent.Add(ref clicked, value); remove => AtomicEvent.Remove(ref clicked, value); }

    public abstract void Show();

    public abstract void Click();

    public abstract void Hide();

    public abstract void Destroy();

    public abstract void Impress();

    /// <summary>
    /// The field is read once before the call, so a listener removed meanwhile on another thread
    /// may still be called, but the delegate cannot turn null in between.
    /// </summary>
    protected void RaiseShown() => shown?.Invoke();

    protected void RaiseHidden() => hidden?.Invoke();

    protected void RaiseShowFailed() => showFailed?.Invoke();

    protected void RaiseClicked() => clicked?.Invoke();

    /// <summary>Drops every <see cref="Hidden"/> listener.</summary>
    protected void ForgetHiddenListeners() => Volatile.Write(ref hidden, null);
}
