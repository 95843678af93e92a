using System.Globalization;
using System.Numerics;
using GameCore.Sounds;
using Loom;
using Loom.Tweens;
using Loom.UI;
using Color = Loom.Color;

namespace GamePlay.GameUI;

/// <summary>
/// One sector of the reward clock: a coloured arc with its multiplier in the middle. It says whether the needle stands
/// in it, from its start edge (inclusive) to its end edge (exclusive; inclusive for the dial's last sector, so a needle
/// stopped at the very end of the arc still wins), and plays the win or the lose answer when the needle stops.
/// </summary>
public sealed class ClockRewardArea : Component
{
    public const float LabelPulseDuration = 1f;
    public const float ColorFadeDuration = 2f;

    // Rotations read back through the transforms carry float noise: an edge is an edge within this many degrees.
    private const float EdgeDegrees = 1e-3f;

    public Text? multiplier;
    public Transform? multiplierContainer;
    public Image? fill;
    public ParticleSystem? winParticles;
    public Color winColor = new(1f, 0.85f, 0.2f, 1f);
    public Color looseColor = new(0.35f, 0.38f, 0.45f, 1f);
    public string winSound = "RewardedVideoGame";

    [NonSerializedField] private int _multiplierValue;
    [NonSerializedField] private float localEndRot;
    [NonSerializedField] private Color baseColor = Color.White;
    [NonSerializedField] private bool closesDial;

    public int Multiplier => _multiplierValue;

    /// <summary>The sector's angular size as a negative rotation in degrees.</summary>
    public float LocalEndRot => localEndRot;

    /// <summary>The last sector of the dial also holds the needle on its end edge.</summary>
    public bool ClosesDial
    {
        get => closesDial;
        set => closesDial = value;
    }

    /// <summary>Places the sector: <paramref name="start"/> and <paramref name="size"/> are fractions of a full turn, clockwise.</summary>
    public void Init(float start, float size, int multiplierValue)
    {
        _multiplierValue = multiplierValue;
        Transform.LocalRotation = Mathx.Euler(0f, 0f, start * -360f);
        if (multiplierContainer is not null)
        {
            multiplierContainer.LocalRotation = Mathx.Euler(0f, 0f, size * -360f * 0.5f);
        }

        if (fill is not null)
        {
            fill.fillAmount = size;
            baseColor = fill.color;
        }

        if (multiplier is not null)
        {
            multiplier.text = "x" + multiplierValue.ToString(CultureInfo.InvariantCulture);
            multiplier.Transform.Rotation = Quaternion.Identity;
        }

        localEndRot = size * -360f;
    }

    /// <summary>The fill's colour when the sector is at rest (the win and lose answers fade back to it).</summary>
    public void SetBaseColor(Color color)
    {
        baseColor = color;
        if (fill is not null)
        {
            fill.color = color;
        }
    }

    /// <summary>Whether the needle stands in this sector, read from its rotation relative to the sector.</summary>
    public bool IsInRange(Transform indicator)
    {
        // The needle's rotation as it would read parented under the sector, about z in [0, 360).
        var relative = Quaternion.Inverse(Transform.Rotation) * indicator.Rotation;
        var a = Mathx.ToEuler(relative).Z;
        if (a < EdgeDegrees || a > 360f - EdgeDegrees)
        {
            a = 0f;
        }

        var r = a > 0f ? a - 360f : 0f;
        if (closesDial)
        {
            return r > localEndRot - EdgeDegrees;
        }

        return r > localEndRot + EdgeDegrees;
    }

    public void PlayWinAnimation(Action? onCompleted)
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Play(winSound, 0f, 1f, Vector3.Zero);
        }

        PulseLabel(2f, onCompleted);
        FlashFill(winColor);
        winParticles?.Play();
    }

    public void PlayLooseAnimation()
    {
        PulseLabel(0f, null);
        FlashFill(looseColor);
    }

    private void PulseLabel(float to, Action? onCompleted)
    {
        if (multiplier is null)
        {
            onCompleted?.Invoke();
            return;
        }

        var label = multiplier.Transform;
        label.LocalScale = Vector3.One;
        var pulse = label.TweenScale(new Vector3(to, to, 1f), LabelPulseDuration).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
        if (onCompleted is not null)
        {
            pulse.OnComplete(onCompleted);
        }
    }

    private void FlashFill(Color color)
    {
        if (fill is null)
        {
            return;
        }

        fill.color = color;
        fill.TweenColor(baseColor, ColorFadeDuration).SetEase(Ease.OutSine);
    }
}
