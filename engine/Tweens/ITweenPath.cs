namespace Loom.Tweens;

/// <summary>
/// How a kind of value is tweened: the value a setter takes (TValue) and the value the tween interpolates (TPath),
/// which differ only for Euler rotations (degrees interpolated, a rotation applied).
/// </summary>
internal interface ITweenPath<TValue, TPath>
{
    static abstract TPath Read(TValue value);

    /// <summary>The value at eased progress t; exact at 0 and 1, and t may leave [0, 1] (back and elastic eases).</summary>
    static abstract TValue At(in TPath from, in TPath to, float t);

    /// <summary>The end of a relative tween: the start moved by the given amount.</summary>
    static abstract TPath Offset(in TPath from, in TPath by);

    /// <summary>How far a speed-based tween travels, in units (degrees for rotations).</summary>
    static abstract float Distance(in TPath from, in TPath to);

    /// <summary>The end actually aimed at from the start (the shorter way round, for Euler angles).</summary>
    static virtual TPath Aim(in TPath from, in TPath to) => to;
}
