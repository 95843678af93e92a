namespace GameCore.Utils.UserData;

// Each kind differs only in how its old preference value is read.
public class UserDataBool(string name, bool defaultValue) : UserDataValue<bool>(name)
{
    protected override bool LegacyDefault() => UserDataManager.Instance.LoadBool(_name, defaultValue);
}
