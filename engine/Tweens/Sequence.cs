namespace Loom.Tweens;

/// <summary>
/// A handle to a running sequence: a timeline of tweens and callbacks. It is built before it starts (in the frame it
/// was made); the tweens put into it are its own from then on, driven and ended by it.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(SequenceNode node) => _tween = new Tween(node);

    public Tween AsTween => _tween;

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    private SequenceNode? Node => (SequenceNode?)_tween.Node;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Add(tween, float.NaN, join: false, atEnd: true);

    /// <summary>Adds a tween that starts with the last one added.</summary>
    public Sequence Join(Tween tween) => Add(tween, 0f, join: true, atEnd: false);

    /// <summary>Adds a tween that starts <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) =>
        ValidTime(atTime, "insert a tween") ? Add(tween, atTime, join: false, atEnd: false) : this;

    public Sequence AppendInterval(float seconds)
    {
        if (ValidTime(seconds, "append an interval"))
        {
            Node?.AddInterval(seconds);
        }

        return this;
    }

    /// <summary>Puts a pause before everything already in the sequence.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (ValidTime(seconds, "prepend an interval"))
        {
            Node?.Prepend(seconds);
        }

        return this;
    }

    /// <summary>A callback at the current end of the sequence, called each time a forward pass reaches it.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Node is { } n)
        {
            n.AddCallback(callback, n.Duration);
        }

        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (ValidTime(atTime, "insert a callback"))
        {
            Node?.AddCallback(callback, atTime);
        }

        return this;
    }

    private Sequence Add(Tween tween, float atTime, bool join, bool atEnd)
    {
        if (Node is not { } n)
        {
            return this;
        }

        if (tween.Node is not { } child)
        {
            EngineLog.Error("Tween: cannot put a tween into a sequence: it is no longer running.");
            return this;
        }

        n.Add(child, atEnd ? n.Duration : atTime, join);
        return this;
    }

    private static bool ValidTime(float seconds, string what)
    {
        if (seconds >= 0f && float.IsFinite(seconds))
        {
            return true;
        }

        EngineLog.Error($"Tween: cannot {what} at {seconds} s; times in a sequence are 0 or more.");
        return false;
    }

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
