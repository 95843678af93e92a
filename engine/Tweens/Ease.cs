namespace Loom.Tweens;

/// <summary>
/// The shape of a tween's progress. Scene files store these by name in component fields; a field left at its
/// default (<see cref="Unset"/>) takes the library's default, <see cref="Easing.Default"/>.
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop plays backwards, so the value goes there and back.</summary>
    Yoyo,
}

/// <summary>How a tween of Euler angles reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>Each angle takes the shorter way round to an end value (the difference is brought into [-180, 180]); a relative amount is still followed literally.</summary>
    Shortest,

    /// <summary>The angles are followed literally, so 360 degrees more is a whole turn.</summary>
    FullTurns,
}
