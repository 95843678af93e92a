namespace Loom.Tweens;

/// <summary>What <see cref="Tween"/> and <see cref="Sequence"/> share, so that their common settings are written once.</summary>
public interface ITweenHandle
{
    Tween AsTween { get; }
}
