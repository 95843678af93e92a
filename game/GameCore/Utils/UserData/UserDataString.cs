/*
 * Holds a text player value that reads as empty text instead of null, and binds it under the data
 * service's default container key, which the base class's Bind does not pass.
 */
using Kestrane;

namespace GameCore.Utils.UserData;

public class UserDataString(string name, string defaultValue) : UserDataValue<string>(name)
{
    private readonly string _defaultValue = defaultValue ?? string.Empty;

    public override string Value
    {
        get => Handle.Value ?? string.Empty;
        set => Handle.Value = value;
    }

    protected override string LegacyDefault() => UserDataManager.Instance.LoadString(_name, _defaultValue);

    protected override SmartProperty<string>? Bind(Kestrane.Data.IDataService data, string legacyDefault) =>
        data.GetProperty(_name, legacyDefault, data.DefaultContainerKey);
}
