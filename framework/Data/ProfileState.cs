/*
 * Carries one profile's key and emptiness, both fixed at construction.
 */
namespace Kestrane.Data;

public class ProfileState : IProfileState
{
    public ProfileState(string key, bool isEmpty)
    {
        Key = key;
        IsEmpty = isEmpty;
    }

    public string Key { get; }
    public bool IsEmpty { get; }
}
