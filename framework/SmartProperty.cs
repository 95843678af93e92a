namespace Kestrane;

/// <summary>An observable value: setting a different value raises the change events, setting an equal one does nothing.</summary>
public class SmartProperty<T> : IReadonlySmartProperty<T>, ISmartProperty<T>, ISmartProperty
{
    // Stored: the data containers keep handles in binary payloads, which carry marked non-public fields.
    [Loom.SerializeField]
    private T storedValue;

    public SmartProperty()
    {
        storedValue = default!;
    }

    public SmartProperty(T value)
    {
        storedValue = value;
    }

    /// <summary>Raised with the new value.</summary>
    public virtual event Action<T>? ValueChanged;

    /// <summary>Raised with the new value, then the old one.</summary>
    public virtual event Action<T, T>? ValueChangedFrom;

    /// <summary>Raised with the property itself (the untyped change event).</summary>
    public event Action<ISmartProperty>? SmartPropertyValueChanged;

    event Action<T> IReadonlySmartProperty<T>.ValueChanged
    {
        add => ValueChanged += value;
        remove => ValueChanged -= value;
    }

    event Action<T> ISmartProperty<T>.ValueChanged
    {
        add => ValueChanged += value;
        remove => ValueChanged -= value;
    }

    event Action<T, T> ISmartProperty<T>.ValueChangedFrom
    {
        add => ValueChangedFrom += value;
        remove => ValueChangedFrom -= value;
    }

    event Action<ISmartProperty> ISmartProperty.ValueChanged
    {
        add => SmartPropertyValueChanged += value;
        remove => SmartPropertyValueChanged -= value;
    }

    object? ISmartProperty.Value
    {
        get => Value;
        set
        {
            if (value is T typed)
            {
                Value = typed;
            }
            else if (value is null && default(T) is null)
            {
                Value = default!;
            }
            else
            {
                throw new InvalidCastException(
                    $"Cannot assign a value of type '{value?.GetType().FullName ?? "null"}' to a SmartProperty<{typeof(T).FullName}>.");
            }
        }
    }

    public virtual T Value
    {
        get => storedValue;
        set
        {
            if (EqualityComparer<T>.Default.Equals(storedValue, value))
            {
                return;
            }

            var old = storedValue;
            storedValue = value;
            SendUpdateEvent(old);
        }
    }

    /// <summary>The value as an object; writing it does nothing.</summary>
    public object? ContentObject
    {
        get => Value;
        set { }
    }

    /// <summary>Stores the value silently; true when it differed.</summary>
    public bool Update(T value)
    {
        if (EqualityComparer<T>.Default.Equals(storedValue, value))
        {
            return false;
        }

        storedValue = value;
        return true;
    }

    /// <summary>Runs the change notification as if the value had just changed from <paramref name="oldValue"/>.</summary>
    public void SendUpdateEvent(T oldValue)
    {
        ValueChange();
        var value = storedValue;
        ValueChanged?.Invoke(value);
        ValueChangedFrom?.Invoke(value, oldValue);
        SmartPropertyValueChanged?.Invoke(this);
    }

    /// <summary>Hook run first on every change notification.</summary>
    protected virtual void ValueChange()
    {
    }

    public static implicit operator T(SmartProperty<T>? property) => property is null ? default! : property.Value;

    public static explicit operator SmartProperty<T>(T value) => new(value);

    // Numbers read the same on every device: the text form uses the invariant culture.
    public override string ToString() => storedValue switch
    {
        null => "null",
        IFormattable formattable => formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => storedValue.ToString() ?? "null",
    };
}
