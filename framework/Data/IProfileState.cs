/*
 * Tells, for one profile key, whether that profile is empty.
 */
namespace Kestrane.Data;

public interface IProfileState
{
    string Key { get; }
    bool IsEmpty { get; }
}
