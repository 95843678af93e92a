/*
 * Lets callers read a profile's two separate lookup values.
 */
namespace Kestrane.Data;

public interface IProfile
{
    string Key { get; }
    string UniqueIdentifier { get; }
}
