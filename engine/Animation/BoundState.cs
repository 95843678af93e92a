namespace Loom;

/// <summary>A state with its clips bound to the animator's objects.</summary>
internal sealed class BoundState(AnimatorStateDef def, BoundClip[] clips)
{
    public readonly AnimatorStateDef Def = def;
    public readonly BoundClip[] Clips = clips;

    public bool Loops => Clips[0].Clip.Loop;

    /// <summary>How far a blend is towards its second clip, from the blend parameter.</summary>
    public float BlendWeight(ParameterValue[] parameters)
    {
        if (Clips.Length < 2)
        {
            return 0f;
        }

        var t = (parameters[Def.BlendParameter].Float - Def.ThresholdFrom) / (Def.ThresholdTo - Def.ThresholdFrom);
        return Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Seconds of one pass; a blend's clips keep in step, so its pass length is blended too.</summary>
    public float Length(ParameterValue[] parameters)
    {
        if (Clips.Length < 2)
        {
            return Clips[0].Clip.Length;
        }

        var w = BlendWeight(parameters);
        return Clips[0].Clip.Length * (1f - w) + Clips[1].Clip.Length * w;
    }

    /// <summary>The clip whose events a blend sends: the one weighing more.</summary>
    public AnimationClip EventClip(ParameterValue[] parameters) =>
        Clips.Length < 2 || BlendWeight(parameters) < 0.5f ? Clips[0].Clip : Clips[1].Clip;
}
