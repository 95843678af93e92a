/*
 * An observable value of one type that callers can also set.
 */
namespace Kestrane;

public interface ISmartProperty<T>
{
    T Value { get; set; }
    event Action<T> ValueChanged;
    event Action<T, T> ValueChangedFrom;
}
