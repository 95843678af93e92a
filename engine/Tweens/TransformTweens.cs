/*
 * Starts tweens that read and write one pose property of a transform through a pair of lambdas.
 * Tween.To or Tween.ToEuler builds and registers the tween, replacing a negative or non-finite
 * duration with 0. The lambdas capture the transform parameter, so the setter's delegate target is
 * a closure, not an engine object; the SetTarget call is therefore what lets Tween.Kill(transform)
 * find the tween.
 */
using System.Numerics;

namespace Loom.Tweens;

/// <summary>Tweens of a transform's pose, with the transform as their target.</summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tween.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);

    /// <summary>The local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);

    /// <summary>
    /// Slerp takes the shorter way round, so a turn of 270 degrees plays as 90 the other way; for
    /// long turns use the Euler overload with RotateMode.FullTurns.
    /// </summary>
    public static Tween TweenRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tween.To(() => transform.Rotation, q => transform.Rotation = q, endValue, duration).SetTarget(transform);

    /// <summary>The world rotation through Euler angles in degrees.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tween.ToEuler(() => transform.Rotation, q => transform.Rotation = q, endDegrees, duration, mode).SetTarget(transform);

    public static Tween TweenLocalRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tween.To(() => transform.LocalRotation, q => transform.LocalRotation = q, endValue, duration).SetTarget(transform);

    /// <summary>The local rotation through Euler angles in degrees.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tween.ToEuler(() => transform.LocalRotation, q => transform.LocalRotation = q, endDegrees, duration, mode).SetTarget(transform);
}
