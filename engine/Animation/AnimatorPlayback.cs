namespace Loom;

/// <summary>
/// A controller running on one animator: its parameter values, its layers' states and the values it animates. Each
/// frame it steps the states, fires at most one transition per layer, blends the layers (each over those below by its
/// weight) and writes the values, then sends the clip events the frame passed.
/// </summary>
internal sealed class AnimatorPlayback
{
    private const float MinLength = 1e-5f;

    private readonly SceneObject _owner;
    private readonly AnimationBindings _bindings;
    private readonly float[] _values;
    private readonly List<EventSpan> _spans = new();

    public AnimatorPlayback(AnimatorController controller, SceneObject owner)
    {
        Controller = controller;
        _owner = owner;
        _bindings = new AnimationBindings(owner, owner.Name);
        Parameters = new ParameterValue[controller.Parameters.Length];
        for (var i = 0; i < Parameters.Length; i++)
        {
            var p = controller.Parameters[i];
            Parameters[i] = new ParameterValue { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
        }

        Layers = new LayerPlayback[controller.Layers.Length];
        for (var i = 0; i < Layers.Length; i++)
        {
            var def = controller.Layers[i];
            var states = def.States.Select(s => new BoundState(s, s.Clips.Select(_bindings.Bind).ToArray())).ToArray();
            Layers[i] = new LayerPlayback(def, states);
        }

        _values = new float[_bindings.Count];
        foreach (var layer in Layers)
        {
            layer.Size(_bindings.Count);
        }
    }

    public AnimatorController Controller { get; }
    public ParameterValue[] Parameters { get; }
    public LayerPlayback[] Layers { get; }

    /// <summary>Switches at once (<paramref name="duration"/> 0) or cross-fades to a state from a normalised time.</summary>
    public static void Start(LayerPlayback layer, int state, float duration, double normalizedTime)
    {
        if (duration <= 0f)
        {
            layer.Current = StateCursor.At(state, normalizedTime);
            layer.Fading = false;
            layer.SourceHeld = false;
            return;
        }

        if (layer.Fading)
        {
            // The last sampled pose of this layer, blend of both states, is what the new fade leaves from.
            Array.Copy(layer.Sum, layer.HeldSum, layer.Sum.Length);
            Array.Copy(layer.Cover, layer.HeldCover, layer.Cover.Length);
            layer.SourceHeld = true;
            layer.Current = layer.Next;
        }

        layer.Next = StateCursor.At(state, normalizedTime);
        layer.Fading = true;
        layer.FadeElapsed = 0f;
        layer.FadeDuration = duration;
    }

    public void Tick(float step)
    {
        _spans.Clear();
        foreach (var layer in Layers)
        {
            Advance(layer, step);
        }

        foreach (var layer in Layers)
        {
            Transition(layer);
        }

        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = _bindings.Default(i);
        }

        foreach (var layer in Layers)
        {
            Blend(layer);
        }

        for (var i = 0; i < _values.Length; i++)
        {
            _bindings.Write(i, _values[i]);
        }

        // Last, so a method an event calls sees this frame's values and may change the animator freely.
        for (var i = 0; i < _spans.Count; i++)
        {
            ClipEvents.Send(_owner, _spans[i]);
        }
    }

    private void Advance(LayerPlayback layer, float step)
    {
        if (!layer.SourceHeld)
        {
            Move(ref layer.Current, layer, step);
        }

        if (!layer.Fading)
        {
            return;
        }

        Move(ref layer.Next, layer, step);
        layer.FadeElapsed += step;
        if (layer.FadeElapsed >= layer.FadeDuration)
        {
            layer.Current = layer.Next;
            layer.Fading = false;
            layer.SourceHeld = false;
        }
    }

    private void Move(ref StateCursor cursor, LayerPlayback layer, float step)
    {
        var state = layer.States[cursor.State];
        var delta = step * state.Def.Speed;
        var length = state.Length(Parameters);
        cursor.PreviousTime = cursor.Time;
        if (length > MinLength)
        {
            cursor.Time += delta / length;
        }
        else if (delta > 0f)
        {
            // Nothing to play: it is over as soon as time moves.
            cursor.Time = Math.Max(cursor.Time, 1.0);
        }

        var clip = state.EventClip(Parameters);
        if (clip.Events.Length > 0)
        {
            _spans.Add(new EventSpan(clip, cursor.PreviousTime * clip.Length, cursor.Time * clip.Length, cursor.Fresh));
        }

        cursor.Fresh = false;
    }

    private void Transition(LayerPlayback layer)
    {
        var transitions = layer.Def.Transitions;
        var entering = layer.Entering;
        foreach (var t in transitions)
        {
            // An any-state transition never restarts the state it leads to.
            if (t.From < 0 && t.To != entering && Ready(layer, t))
            {
                Fire(layer, t);
                return;
            }
        }

        // A running fade is not left for the next state's own transitions until it ends.
        if (layer.Fading)
        {
            return;
        }

        foreach (var t in transitions)
        {
            if (t.From == layer.Current.State && Ready(layer, t))
            {
                Fire(layer, t);
                return;
            }
        }
    }

    private bool Ready(LayerPlayback layer, AnimatorTransitionDef t)
    {
        if (t.ExitTime is { } exit && !ExitReached(layer, exit))
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        return true;
    }

    // A looping state with an exit time below 1 may leave from that point of each pass; otherwise once past it.
    private static bool ExitReached(LayerPlayback layer, float exit)
    {
        var cursor = layer.Current;
        if (exit >= 1f || !layer.States[cursor.State].Loops)
        {
            return cursor.Time >= exit;
        }

        return cursor.Time >= Math.Floor(cursor.PreviousTime) + exit;
    }

    private bool Holds(AnimatorConditionDef c)
    {
        var value = Parameters[c.Parameter];
        var number = Controller.Parameters[c.Parameter].Kind == AnimatorParameterKind.Int ? value.Int : value.Float;
        return c.Mode switch
        {
            AnimatorConditionMode.If => value.Bool,
            AnimatorConditionMode.IfNot => !value.Bool,
            AnimatorConditionMode.Greater => number > c.Threshold,
            AnimatorConditionMode.Less => number < c.Threshold,
            _ => number == c.Threshold,
        };
    }

    private void Fire(LayerPlayback layer, AnimatorTransitionDef t)
    {
        foreach (var c in t.Conditions)
        {
            if (Controller.Parameters[c.Parameter].Kind == AnimatorParameterKind.Trigger)
            {
                Parameters[c.Parameter].Bool = false;
            }
        }

        Start(layer, t.To, t.Duration, 0);
    }

    private void Blend(LayerPlayback layer)
    {
        Array.Clear(layer.Sum);
        Array.Clear(layer.Cover);
        var toward = layer.Fading ? Math.Clamp(layer.FadeElapsed / layer.FadeDuration, 0f, 1f) : 1f;
        var from = layer.Fading ? 1f - toward : 1f;
        if (layer.SourceHeld)
        {
            for (var i = 0; i < layer.Sum.Length; i++)
            {
                layer.Sum[i] = from * layer.HeldSum[i];
                layer.Cover[i] = from * layer.HeldCover[i];
            }
        }
        else
        {
            AddState(layer, layer.Current, from);
        }

        if (layer.Fading)
        {
            AddState(layer, layer.Next, toward);
        }

        // A value this layer covers only partly keeps the rest from the layers below (or its default).
        var weight = layer.Weight;
        for (var i = 0; i < _values.Length; i++)
        {
            if (layer.Cover[i] > 0f)
            {
                _values[i] += weight * (layer.Sum[i] - layer.Cover[i] * _values[i]);
            }
        }
    }

    private void AddState(LayerPlayback layer, in StateCursor cursor, float weight)
    {
        var state = layer.States[cursor.State];
        if (state.Clips.Length == 1)
        {
            AddClip(layer, state.Clips[0], cursor.Time, weight);
            return;
        }

        var w = state.BlendWeight(Parameters);
        AddClip(layer, state.Clips[0], cursor.Time, weight * (1f - w));
        AddClip(layer, state.Clips[1], cursor.Time, weight * w);
    }

    private static void AddClip(LayerPlayback layer, BoundClip bound, double normalizedTime, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        var clip = bound.Clip;
        var local = ClipTime(clip, normalizedTime);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            var slot = bound.Slots[i];
            if (slot < 0)
            {
                continue;
            }

            layer.Sum[slot] += weight * curves[i].Curve.Evaluate(local);
            layer.Cover[slot] += weight;
        }
    }

    /// <summary>Seconds into the clip at a normalised time: wrapped when it loops, held at the end when not.</summary>
    internal static float ClipTime(AnimationClip clip, double normalizedTime)
    {
        var length = clip.Length;
        if (length <= 0f)
        {
            return 0f;
        }

        var pass = clip.Loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Min(normalizedTime, 1.0);
        return (float)(pass * length);
    }
}
