using System.Numerics;
using GamePlay.Economy;
using Loom;

namespace GameCore.UI;

/// <summary>
/// The coin animation of one currency: credits the balance at once, then, when a balance view is registered, counts
/// the view up from the old balance to the new one while the coins arrive.
/// </summary>
public sealed class CurrencyAnimation : Component
{
    private static readonly Dictionary<CurrencyType, CurrencyAnimation> animations = new();

    public CurrencyType type = CurrencyType.PLAYER_COINS;

    /// <summary>Seconds the count-up takes.</summary>
    public float duration = 0.8f;

    public float ParticlesCountMultipler = 1f;

    public int ParticlesCountDecreesGap = 80;

    private CurrencyView? view;
    private int fromValue;
    private int toValue;
    private float elapsed;
    private bool running;

    /// <summary>Reports the counted-up value while the coins arrive.</summary>
    public event Action<int>? OnUpdate;

    /// <summary>Reports the final value.</summary>
    public event Action<int>? OnCompleted;

    /// <summary>The coin animation registered for that currency (the first one created wins), or none.</summary>
    public static CurrencyAnimation? GetCurrencyAnimation(CurrencyType type) =>
        animations.TryGetValue(type, out var a) && a ? a : null;

    /// <summary>
    /// Plays the registered coin animation of the currency, or, with none registered, credits the balance directly:
    /// a reward is never lost for want of an animation.
    /// </summary>
    public static void PlayOrCredit(CurrencyType type, int valueToAdd, Vector3 fromPos)
    {
        if (GetCurrencyAnimation(type) is { } animation)
        {
            animation.PlayAnimation(valueToAdd, fromPos);
            return;
        }

        Currency.GetCurrency(type).Amount += valueToAdd;
    }

    /// <summary>How many coins fly for a change: the change itself, or fewer for large changes.</summary>
    public int ParticleCount(int change) =>
        change > ParticlesCountDecreesGap ? (int)MathF.Floor(change * ParticlesCountMultipler) : Math.Max(0, change);

    protected override void Awake()
    {
        if (!animations.TryGetValue(type, out var existing) || !existing)
        {
            animations[type] = this;
        }

        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (animations.TryGetValue(type, out var existing) && ReferenceEquals(existing, this))
        {
            animations.Remove(type);
        }
    }

    public void PlayAnimation(int valueToAdd, Vector3 fromPos)
    {
        var currency = Currency.GetCurrency(type);
        var before = running ? fromValue : currency.Amount;
        currency.Amount += valueToAdd;
        view = Currency.GetCurrencyView(type);
        if (view is null)
        {
            return;
        }

        fromValue = before;
        toValue = currency.Amount;
        elapsed = 0f;
        running = true;
        Enabled = true;
        view.ShowValue(fromValue);
    }

    protected override void Update()
    {
        if (!running)
        {
            Enabled = false;
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        var t = duration <= 0f ? 1f : Mathx.Clamp01(elapsed / duration);
        var value = (int)MathF.Round(fromValue + (toValue - fromValue) * t, MidpointRounding.ToEven);
        if (t < 1f)
        {
            view?.ShowValue(value);
            OnUpdate?.Invoke(value);
            return;
        }

        running = false;
        Enabled = false;
        view?.ShowValue(null);
        OnCompleted?.Invoke(toValue);
    }

    internal static void ResetForTests() => animations.Clear();
}
