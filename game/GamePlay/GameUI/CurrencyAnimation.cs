using System.Numerics;
using GameCore.Sounds;
using GamePlay.Economy;
using Loom;

namespace GamePlay.GameUI;

/// <summary>
/// The coin animation of one currency: credits the balance at once, then flies coin particles from where the credit
/// came from to the currency's balance label, counting up for listeners while they land.
/// </summary>
public sealed class CurrencyAnimation : Component
{
    private static readonly Dictionary<CurrencyType, CurrencyAnimation> currencyAnimations = new();

    /// <summary>Told the counted-up value each frame of a flight.</summary>
    public Action<int>? OnUpdate;

    /// <summary>Told the final value when a flight ends.</summary>
    public Action<int>? OnCompleted;

    public CurrencyType type = CurrencyType.PLAYER_COINS;
    public int ParticlesCountDecreesGap = 80;
    public float ParticlesCountMultipler = 1f;

    /// <summary>Share of the way to the label a coin covers per frame, by its flight progress.</summary>
    public Curve particlesPosCurve = new(new Keyframe(0f, 0f), new Keyframe(0.4f, 0.02f), new Keyframe(1f, 1f));

    public string AnimationStartedSound = "coin";
    public float vibrationDelayTime = 0.3f;
    public float vibrationDuration = 0.6f;

    [NonSerializedField] private ParticleSystem? _ps;
    [NonSerializedField] private bool isVibrating;
    [NonSerializedField] private float vibrationCounter;
    [NonSerializedField] private Vector3 toPos;
    [NonSerializedField] private int fromVal;
    [NonSerializedField] private int toVal;
    [NonSerializedField] private bool isPlaying;
    [NonSerializedField] private int amount;
    [NonSerializedField] private Particle[] buffer = [];
    [NonSerializedField] private int warming;

    public bool IsPlaying => isPlaying;

    /// <summary>Coins emitted by the last credit.</summary>
    public int LastEmitted { get; private set; }

    private ParticleSystem? ps => _ps ??= GetComponent<ParticleSystem>();

    /// <summary>The registered animation of that currency (the first one created stays), or none.</summary>
    public static CurrencyAnimation? GetCurrencyAnimation(CurrencyType type) =>
        currencyAnimations.TryGetValue(type, out var a) && a ? a : null;

    /// <summary>Plays the registered coin animation, or credits directly when there is none: a reward is never lost.</summary>
    public static void PlayOrCredit(CurrencyType type, int valueToAdd, Vector3 fromPos)
    {
        if (GetCurrencyAnimation(type) is { } animation)
        {
            animation.PlayAnimation(valueToAdd, fromPos);
            return;
        }

        Currency.GetCurrency(type).Amount += valueToAdd;
    }

    /// <summary>Coins that fly for a change: the change itself, scaled down above the gap.</summary>
    public int ParticleCount(int change)
    {
        var n = Math.Abs(change);
        return n > ParticlesCountDecreesGap ? (int)MathF.Floor(ParticlesCountMultipler * n) : n;
    }

    protected override void Awake()
    {
        if (GetCurrencyAnimation(type) is null)
        {
            currencyAnimations[type] = this;
        }

        Currency.OnCurrencyChanged += OnCurrencyChanged;
    }

    // One invisible coin runs the flight's whole path once at start (emission, the pull, the canvas drawing), so the
    // first real credit does not pay for that first use in a frame of its own.
    protected override void Start()
    {
        if (ps is not { } system || isPlaying)
        {
            return;
        }

        system.Emit(1);
        var count = system.GetParticles(buffer = new Particle[Math.Max(64, buffer.Length)]);
        for (var i = 0; i < count; i++)
        {
            buffer[i].StartColor = buffer[i].StartColor.WithAlpha(0f);
        }

        system.SetParticles(buffer, count);
        warming = 2;
        isPlaying = true;
    }

    protected override void OnDestroy()
    {
        Currency.OnCurrencyChanged -= OnCurrencyChanged;
        if (currencyAnimations.TryGetValue(type, out var registered) && ReferenceEquals(registered, this))
        {
            currencyAnimations.Remove(type);
        }
    }

    public void PlayAnimation(int valueToAdd, Vector3 fromPos)
    {
        if (warming > 0)
        {
            warming = 0;
            isPlaying = false;
            ps?.Clear();
        }

        var currency = Currency.GetCurrency(type);
        fromVal = currency.Amount;
        currency.Amount += valueToAdd;
        toVal = currency.Amount;
        LastEmitted = 0;
        var view = Currency.GetCurrencyView(type);
        if (view is null || view.value is null)
        {
            return;
        }

        toPos = view.value.Transform.Position;
        isVibrating = false;
        vibrationCounter = 0f;
        Transform.Position = fromPos;
        isPlaying = true;
        var n = ParticleCount(toVal - fromVal);
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Play(AnimationStartedSound, 0f, 1f, System.Numerics.Vector3.Zero);
        }

        var system = ps;
        if (system is null)
        {
            EngineLog.Warning($"CurrencyAnimation \"{Name}\": there is no particle system on its object; the coins are credited without a flight.");
            isPlaying = false;
            OnCompleted?.Invoke(toVal);
            return;
        }

        var before = system.ParticleCount;
        system.Emit(n);
        LastEmitted = system.ParticleCount - before;
        amount = system.ParticleCount;
    }

    protected override void LateUpdate()
    {
        if (!isPlaying)
        {
            return;
        }

        if (!isVibrating)
        {
            vibrationCounter += Time.DeltaTime;
            if (vibrationCounter >= vibrationDelayTime)
            {
                isVibrating = true;
                VibrationsController.PlayCoins(0.1f, vibrationDuration, this);
            }
        }

        var system = ps;
        var inFlight = 0;
        if (system is not null)
        {
            var count = system.ParticleCount;
            if (buffer.Length < count)
            {
                buffer = new Particle[Math.Max(count, buffer.Length * 2)];
            }

            count = system.GetParticles(buffer);
            // The system may simulate in its own space: the label's position is brought into it.
            var target = system.SimulationSpace == ParticleSimulationSpace.World ? toPos : Vector3.Transform(toPos, system.Transform.WorldToLocalMatrix);
            for (var i = 0; i < count; i++)
            {
                ref var p = ref buffer[i];
                var t = p.StartLifetime > 0f ? 1f - p.RemainingLifetime / p.StartLifetime : 1f;
                p.Position = Vector3.Lerp(p.Position, target, Mathx.Clamp01(particlesPosCurve.Evaluate(t)));
                if (t < 1f)
                {
                    inFlight++;
                }
            }

            system.SetParticles(buffer, count);
        }

        // The warm-up coin is drawn once, then goes.
        if (warming > 0)
        {
            if (--warming == 0)
            {
                isPlaying = false;
                system?.Clear();
            }

            return;
        }

        OnUpdate?.Invoke(amount == 0 ? toVal : (int)MathF.Round(fromVal + (float)(amount - inFlight) / amount * (toVal - fromVal), MidpointRounding.ToEven));
        if (inFlight == 0)
        {
            isPlaying = false;
            OnCompleted?.Invoke(toVal);
        }
    }

    private void OnCurrencyChanged(CurrencyType changed, int fromValue, int toValue)
    {
        if (changed == type)
        {
            toVal = toValue;
        }
    }

    internal static void ResetForTests() => currencyAnimations.Clear();
}
