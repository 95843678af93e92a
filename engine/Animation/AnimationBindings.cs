/*
 * Turns a clip's curves into slots, which are indexes into one growing array of values, so that
 * writing a frame needs no search by path or name. Bind gives each curve a slot through Slot,
 * which on first meeting a key has Resolve find the component and accessor, then reads the current
 * value as the default. Players then pass those slots to Write, leaving out any that are -1.
 * Results, failures included, are kept as long as the instance, so a later change to the hierarchy
 * does not rebind a known key.
 */
namespace Loom;

/// <summary>
/// The values a player animates under its object, each bound once (object, component, compiled accessor) and shared by
/// every clip that drives it. A curve that cannot be bound is reported once per clip and skipped.
/// </summary>
internal sealed class AnimationBindings(SceneObject root, string who)
{
    private readonly Dictionary<(string Path, string Type, string Property), int> _slots = new();
    private readonly Dictionary<AnimationClip, BoundClip> _clips = new(ReferenceEqualityComparer.Instance);
    private AnimatedValue[] _values = new AnimatedValue[8];

    public int Count { get; private set; }

    public float Default(int slot) => _values[slot].Default;

    public BoundClip Bind(AnimationClip clip)
    {
        if (_clips.TryGetValue(clip, out var bound))
        {
            return bound;
        }

        if (clip.MissingFile is { } file && clip.Reported.First("missing", who))
        {
            EngineLog.Error($"Animator on \"{who}\": the clip file {file} is missing; its state will not animate.");
        }

        // Parallel to clip.Curves: the value of curve i goes to slots[i], so the order must match.
        var slots = new int[clip.Curves.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = Slot(clip, clip.Curves[i]);
        }

        bound = new BoundClip(clip, slots);
        _clips[clip] = bound;
        return bound;
    }

    /// <summary>
    /// Needs a slot of 0 or more; -1 would index outside the array.
    /// </summary>
    public void Write(int slot, float value)
    {
        // Taken by reference because AnimatedValue is a struct: on a copy, setting Broken below
        // would be lost and the failing setter would run again each frame.
        ref var v = ref _values[slot];
        if (v.Broken || v.Target.IsDestroyed)
        {
            return;
        }

        try
        {
            v.Accessor.Set(v.Target, value);
        }
        catch (Exception e)
        {
            v.Broken = true;
            EngineLog.Error($"Animation on \"{who}\": setting {v.Target.GetType().Name} on \"{v.Target.Name}\" failed ({e.Message}); it is no longer animated.");
        }
    }

    private int Slot(AnimationClip clip, ClipCurve curve)
    {
        var key = (curve.Path, curve.TypeName, curve.Property);
        if (_slots.TryGetValue(key, out var slot))
        {
            return slot;
        }

        var target = Resolve(curve, out var accessor, out var problem);
        if (target is null)
        {
            // Once per curve of the clip, however many objects play it.
            if (clip.Reported.First("binding", curve.ToString()))
            {
                EngineLog.Warning($"Animation: clip \"{clip.ResourcePath}\" on \"{who}\": the curve {curve} cannot be bound ({problem}); it is skipped.");
            }
            // Remembering the failure spares later clips with the same key another search.
            _slots[key] = -1;
            return -1;
        }

        // With 8 values in use, the ninth grows the array to 16; slots already handed out stay
        // valid, being indexes.
        if (Count == _values.Length)
        {
            Array.Resize(ref _values, Count * 2);
        }

        slot = Count++;
        _values[slot] = new AnimatedValue { Target = target, Accessor = accessor!, Default = accessor!.Get(target) };
        _slots[key] = slot;
        return slot;
    }

    private Component? Resolve(ClipCurve curve, out PropertyAccessor? accessor, out string problem)
    {
        accessor = null;
        var obj = root.Transform.Find(curve.Path)?.SceneObject;
        if (obj is null)
        {
            problem = $"no object \"{curve.Path}\" under \"{root.Name}\"";
            return null;
        }

        var type = TypeRegistry.Find(curve.TypeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            problem = $"no component type \"{curve.TypeName}\"";
            return null;
        }

        var component = obj.GetComponent(type);
        if (component is null)
        {
            problem = $"\"{obj.Name}\" has no {type.Name}";
            return null;
        }

        // Searched on the component's actual type, which may derive from the one the curve names.
        accessor = PropertyAccess.Find(component.GetType(), curve.Property, out var why);
        problem = why ?? string.Empty;
        return accessor is null ? null : component;
    }
}
