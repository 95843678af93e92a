namespace Loom.Tweens;

/// <summary>Tweens of sound values, with the source as their target.</summary>
public static class AudioTweens
{
    /// <summary>The source's volume, kept within [0, 1] by the source.</summary>
    public static Tween TweenVolume(this AudioSource source, float endValue, float duration) =>
        Tween.To(() => source.Volume, v => source.Volume = v, endValue, duration).SetTarget(source);
}
