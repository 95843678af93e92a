namespace Loom;

/// <summary>The preset effects a phone's haptics give.</summary>
public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

public enum HapticRequestKind
{
    /// <summary>One preset effect.</summary>
    Preset,

    /// <summary>A continuous vibration starts.</summary>
    ContinuousStart,

    /// <summary>The running continuous vibration changes its intensity and sharpness.</summary>
    ContinuousUpdate,

    /// <summary>The running continuous vibration stops.</summary>
    ContinuousStop,
}

/// <summary>One vibration the game asked for; intensity, sharpness and duration belong to the continuous kinds.</summary>
public readonly record struct HapticRequest(HapticRequestKind Kind, HapticType Type, float Intensity, float Sharpness, float Duration, int Frame);

/// <summary>
/// The device's vibration motor. The desktop has none: requests are kept (the latest ones) so that tools and tests can
/// see what the game asked for, and <see cref="IsSupported"/> says no unless a test says otherwise.
/// </summary>
public static class Haptics
{
    /// <summary>How many of the latest requests are kept; older ones are dropped.</summary>
    public const int Kept = 256;

    private static readonly List<HapticRequest> _requests = new();

    /// <summary>Whether the device can vibrate (false on the desktop).</summary>
    public static bool IsSupported { get; set; }

    /// <summary>A continuous vibration was started and has not been stopped or run out.</summary>
    public static bool IsContinuousActive => _continuousEnd > Time.RealtimeSinceStartup;

    private static float _continuousEnd = float.NegativeInfinity;

    /// <summary>The requests so far, oldest first.</summary>
    public static IReadOnlyList<HapticRequest> Requests => _requests;

    public static void Play(HapticType type) => Record(new HapticRequest(HapticRequestKind.Preset, type, 0f, 0f, 0f, Time.FrameCount));

    public static void PlayContinuous(float intensity, float sharpness, float duration)
    {
        var d = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _continuousEnd = Time.RealtimeSinceStartup + d;
        Record(new HapticRequest(HapticRequestKind.ContinuousStart, HapticType.Selection, Clamp(intensity), Clamp(sharpness), d, Time.FrameCount));
    }

    public static void UpdateContinuous(float intensity, float sharpness) =>
        Record(new HapticRequest(HapticRequestKind.ContinuousUpdate, HapticType.Selection, Clamp(intensity), Clamp(sharpness), 0f, Time.FrameCount));

    public static void StopContinuous()
    {
        _continuousEnd = float.NegativeInfinity;
        Record(new HapticRequest(HapticRequestKind.ContinuousStop, HapticType.Selection, 0f, 0f, 0f, Time.FrameCount));
    }

    /// <summary>Forgets the requests and the support answer (tests run several games in one process).</summary>
    public static void Reset()
    {
        _requests.Clear();
        _continuousEnd = float.NegativeInfinity;
        IsSupported = false;
    }

    // A motor takes levels in [0, 1]; anything else is what a device would clamp to.
    private static float Clamp(float v) => float.IsFinite(v) ? Mathx.Clamp01(v) : 0f;

    private static void Record(HapticRequest request)
    {
        if (_requests.Count >= Kept)
        {
            _requests.RemoveAt(0);
        }

        _requests.Add(request);
    }
}
