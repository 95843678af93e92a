/*
 * Adds a typed Formatter beside the untyped FormatterObject it inherits.
 */
namespace Kestrane.Data;

public interface IDataProvider<T> : IDataProvider
{
    T? Formatter { get; set; }
}
