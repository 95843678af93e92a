namespace Kestrane;

/// <summary>The untyped view of an observable value.</summary>
public interface ISmartProperty
{
    object? Value { get; set; }
    event Action<ISmartProperty> ValueChanged;
}
