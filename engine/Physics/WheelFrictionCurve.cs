namespace Loom;

/// <summary>
/// Tyre grip by slip: rising to the extremum, falling to the asymptote, flat after it. The value is a friction
/// coefficient (times the load), scaled by the stiffness.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    public float ExtremumSlip { readonly get => extremumSlip; set => extremumSlip = value; }
    public float ExtremumValue { readonly get => extremumValue; set => extremumValue = value; }
    public float AsymptoteSlip { readonly get => asymptoteSlip; set => asymptoteSlip = value; }
    public float AsymptoteValue { readonly get => asymptoteValue; set => asymptoteValue = value; }
    public float Stiffness { readonly get => stiffness; set => stiffness = value; }

    /// <summary>The curve's value at a slip (its sign ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (slip <= extremumSlip)
        {
            return extremumSlip <= 0f ? extremumValue : extremumValue * slip / extremumSlip;
        }

        if (slip >= asymptoteSlip || asymptoteSlip <= extremumSlip)
        {
            return asymptoteValue;
        }

        var t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
        return extremumValue + (asymptoteValue - extremumValue) * t;
    }

    /// <summary>
    /// The grip available at a slip. Below the extremum the tyre holds up to the extremum value, so that a
    /// rolling or parked wheel sticks instead of creeping; past it grip falls off along the curve.
    /// </summary>
    internal readonly float Limit(float slip)
    {
        slip = MathF.Abs(slip);
        var v = slip <= extremumSlip ? extremumValue : Evaluate(slip);
        return Math.Max(0f, v * stiffness);
    }
}
