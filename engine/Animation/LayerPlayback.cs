namespace Loom;

/// <summary>
/// One layer: the current state and, during a cross-fade, the state faded to. A cross-fade that interrupts another
/// fades from the pose the layer had when interrupted, held still.
/// </summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(AnimatorLayerDef def, BoundState[] states)
    {
        Def = def;
        States = states;
        Weight = def.Weight;
        Current = StateCursor.At(def.DefaultState, 0);
        for (var i = 0; i < states.Length; i++)
        {
            StateIndex[states[i].Def.Name] = i;
        }
    }

    public readonly AnimatorLayerDef Def;
    public readonly BoundState[] States;
    public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    public float Weight;

    public StateCursor Current;
    public StateCursor Next;
    public bool Fading;

    /// <summary>The fade starts from <see cref="HeldSum"/> and <see cref="HeldCover"/> instead of a playing state.</summary>
    public bool SourceHeld;

    public float FadeElapsed;
    public float FadeDuration;

    /// <summary>Per animated value: the weighted sum of this layer's samples and the weight they cover (0 to 1).</summary>
    public float[] Sum = [];
    public float[] Cover = [];
    public float[] HeldSum = [];
    public float[] HeldCover = [];

    public void Size(int values)
    {
        Sum = new float[values];
        Cover = new float[values];
        HeldSum = new float[values];
        HeldCover = new float[values];
    }

    /// <summary>Where the layer is heading: the state faded to, else the current one.</summary>
    public int Entering => Fading ? Next.State : Current.State;
}
