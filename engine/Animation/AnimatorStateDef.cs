namespace Loom;

/// <summary>A state plays one clip, or two clips blended by a float parameter between two thresholds.</summary>
internal sealed class AnimatorStateDef
{
    public string Name = string.Empty;
    public AnimationClip[] Clips = [];
    public int BlendParameter = -1;
    public float ThresholdFrom;
    public float ThresholdTo = 1f;
    public float Speed = 1f;
}
