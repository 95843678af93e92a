/*
 * Binds an int player value, seeded from the old preference with defaultValue as fallback.
 */
namespace GameCore.Utils.UserData;

public class UserDataInt(string name, int defaultValue) : UserDataValue<int>(name)
{
    protected override int LegacyDefault() => UserDataManager.Instance.LoadInt(_name, defaultValue);
}
