/*
 * Binds a float player value, seeded from the old preference with defaultValue as fallback.
 */
namespace GameCore.Utils.UserData;

public class UserDataFloat(string name, float defaultValue) : UserDataValue<float>(name)
{
    protected override float LegacyDefault() => UserDataManager.Instance.LoadFloat(_name, defaultValue);
}
