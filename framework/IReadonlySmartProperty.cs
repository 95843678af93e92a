/*
 * An observable value that callers can read and follow but not set.
 */
namespace Kestrane;

public interface IReadonlySmartProperty<T>
{
    event Action<T> ValueChanged;
    T Value { get; }
}
