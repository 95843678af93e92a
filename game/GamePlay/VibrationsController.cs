using System.Collections;
using GameCore.Utils.UserData;
using Loom;

namespace GamePlay;

/// <summary>
/// The player's vibration setting and the game's haptic hooks. Every hook reads the setting first; a switched-off
/// setting asks the device for nothing.
/// </summary>
public static class VibrationsController
{
    public const string VibrationsEnabledKey = "vibrationsEnabled";

    private static UserDataBool? vibrationsEnabled;

    private static UserDataBool Setting => vibrationsEnabled ??= new UserDataBool(VibrationsEnabledKey, true);

    public static bool VibrationsEnabled
    {
        get => Setting.Value;
        set => Setting.Value = value;
    }

    public static bool AreSupported => Haptics.IsSupported;

    public static void PlayHit() => PlayHaptic(HapticType.LightImpact);

    public static void PlayHeavy() => PlayHaptic(HapticType.HeavyImpact);

    /// <summary>The button feedback is the click sound alone; the setting is read, no vibration is asked for.</summary>
    public static void PlayButton() => _ = VibrationsEnabled;

    public static void PlayWin() => PlayHaptic(HapticType.Success);

    public static void PlayHaptic(HapticType type)
    {
        if (VibrationsEnabled)
        {
            Haptics.Play(type);
        }
    }

    public static void PlayContinuous(float intensity, float sharpness, float duration, Component? host)
    {
        if (VibrationsEnabled)
        {
            Haptics.PlayContinuous(intensity, sharpness, duration);
        }
    }

    public static void UpdateContinuous(float intensity, float sharpness)
    {
        if (VibrationsEnabled)
        {
            Haptics.UpdateContinuous(intensity, sharpness);
        }
    }

    public static void StopContinuous()
    {
        if (VibrationsEnabled)
        {
            Haptics.StopContinuous();
        }
    }

    /// <summary>
    /// Vibrates every <paramref name="gap"/> seconds for <paramref name="duration"/> seconds on a routine of
    /// <paramref name="host"/>, reading the setting before each pulse so that switching it off stops the pulses.
    /// </summary>
    public static Routine? PlayCoins(float gap, float duration, Component? host)
    {
        if (host == null || !host.IsActiveAndEnabled)
        {
            EngineLog.Warning("VibrationsController: PlayCoins needs an active host component; no vibration.");
            return null;
        }

        // A gap of zero would never add up to the duration: the routine would pulse every frame for ever.
        if (!(gap > 0f) || !float.IsFinite(gap) || !float.IsFinite(duration))
        {
            EngineLog.Warning($"VibrationsController: PlayCoins needs a gap above 0 and a finite duration, not {gap} and {duration}; no vibration.");
            return null;
        }

        return host.StartRoutine(Coins(gap, duration));
    }

    private static IEnumerator Coins(float gap, float duration)
    {
        for (var elapsed = 0f; elapsed < duration; elapsed += gap)
        {
            yield return new WaitForSeconds(gap);
            if (VibrationsEnabled)
            {
                Haptics.Play(HapticType.LightImpact);
            }
        }
    }

    /// <summary>Lets go of the bound setting (tests run several games, each with its own data service).</summary>
    internal static void ResetForTests()
    {
        vibrationsEnabled = null;
        Haptics.Reset();
    }
}
