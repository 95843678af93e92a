/*
 * Binds an enum player value whose first default is the old preference, loaded by key alone.
 */
namespace GameCore.Utils.UserData;

public class UserDataEnum<T> : UserDataValue<T> where T : struct, Enum
{
    public UserDataEnum(string name) : base(name)
    {
    }

    protected override T LegacyDefault() => UserDataManager.Instance.LoadEnum<T>(_name);
}
